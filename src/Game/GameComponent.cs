using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>
/// A component of the game. Its members named after the single-instance classes are its runtime's
/// instances: inside a game component <c>Hints.instance</c> is this runtime's hint balance (or null), found
/// in the runtime's services, and <c>SavedKeys.Level</c> is the key over this runtime's preferences. Two games
/// in one process (tests on two threads) never see each other's. Static members of those classes are reached
/// as before (<c>Hints.PanelPosition(...)</c>); the ones that need a runtime take it.
/// </summary>
public abstract class GameComponent : Component
{
    protected SavedKeys SavedKeys => SavedKeys.Of(Runtime);
    protected GUISettings GUISettings => GUISettings.Of(Runtime);

    protected AdsController? AdsController => Runtime.Instance<AdsController>();
    protected AudioManager? AudioManager => Runtime.Instance<AudioManager>();
    protected CanvasGame? CanvasGame => Runtime.Instance<CanvasGame>();
    protected EnableDisableGestures? EnableDisableGestures => Runtime.Instance<EnableDisableGestures>();
    protected FGControl? FGControl => Runtime.Instance<FGControl>();
    protected FullScreenOption? FullScreenOption => Runtime.Instance<FullScreenOption>();
    protected GameSettings? GameSettings => Runtime.Instance<GameSettings>();
    protected Hints? Hints => Runtime.Instance<Hints>();
    protected MyAdsController? MyAdsController => Runtime.Instance<MyAdsController>();
    protected PhotoAlbum? PhotoAlbum => Runtime.Instance<PhotoAlbum>();
    protected PhotoViewer? PhotoViewer => Runtime.Instance<PhotoViewer>();
    protected QuickMessage? QuickMessage => Runtime.Instance<QuickMessage>();
    protected RequesterCode? RequesterCode => Runtime.Instance<RequesterCode>();
    protected RequesterConsent? RequesterConsent => Runtime.Instance<RequesterConsent>();
    protected RequesterController? RequesterController => Runtime.Instance<RequesterController>();
    protected RequesterFileList? RequesterFileList => Runtime.Instance<RequesterFileList>();
    protected RequesterInfoOK? RequesterInfoOK => Runtime.Instance<RequesterInfoOK>();
    protected RequesterInputText? RequesterInputText => Runtime.Instance<RequesterInputText>();
    protected RequesterLevelSelector? RequesterLevelSelector => Runtime.Instance<RequesterLevelSelector>();
    protected RequesterMenu? RequesterMenu => Runtime.Instance<RequesterMenu>();
    protected RequesterRate? RequesterRate => Runtime.Instance<RequesterRate>();
    protected RequesterShare? RequesterShare => Runtime.Instance<RequesterShare>();
    protected RequesterTimer? RequesterTimer => Runtime.Instance<RequesterTimer>();
    protected RequesterYN? RequesterYN => Runtime.Instance<RequesterYN>();
    protected RewardedHints? RewardedHints => Runtime.Instance<RewardedHints>();
}

/// <summary>A component of which each runtime holds one, reached as <c>ClassName.instance</c> (the first one made wins).</summary>
public interface ISingleInstance { }

public static class SingleInstance
{
    extension<T>(T? self) where T : Component, ISingleInstance
    {
        /// <summary>
        /// The class-wide reference as the game's code reads it: inside a game component the class's name is
        /// its runtime's instance (see <see cref="GameComponent"/>), and <c>instance</c> is that instance.
        /// </summary>
        public T? instance => self;
    }
}
