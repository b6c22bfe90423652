using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>
/// The main menu's buttons for the kept dialog canvas's photo album. A scene cannot bind to the kept
/// canvas itself (its own copy of the canvas removes itself when the canvas already lives), so its
/// buttons call this component, which finds the album through its instance.
/// </summary>
public sealed class SocialMenuButtons : GameComponent
{
    public void ShowPhotos()
    {
        if (PhotoAlbum.instance is { } album) album.ShowPhotos();
        else Log.Error("SocialMenuButtons: no photo album on the dialog canvas");
    }
}
