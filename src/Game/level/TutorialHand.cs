using System.Collections;
using System.Numerics;
using Roomlock.Engine;
using Roomlock.Engine.UI;

namespace Roomlock.Game;

/// <summary>
/// The tutorial's animated hand, on "Panel-TutorialHand": shown at its resting place, it waits half a
/// second, glides to a fixed end point in 1.2 s (fast at first, slowing down), waits half a second and
/// is hidden: 2.2 s in all. Started by <see cref="MoveHandSprite"/> each time an icon enters the bar.
/// </summary>
public sealed class TutorialHand : GameComponent
{
    /// <summary>The hand image, placed by its anchored position in canvas units.</summary>
    public GameObject? container;
    /// <summary>Run time: the resting place, the container's anchored position at scene start.</summary>
    public Vector2 startPos;
    /// <summary>Run time: the running glide.</summary>
    public HandGlide? ht;

    /// <summary>Where every glide ends, in anchored-position units, whatever the resting place.</summary>
    public static readonly Vector2 EndPos = new(-270f, -380f);
    public const float WaitBefore = 0.5f;
    public const float GlideSeconds = 1.2f;
    public const float WaitAfter = 0.5f;

    /// <summary>Counts sequences, so that the hide of an older one leaves a newer one on screen.</summary>
    private int sequence;

    /// <summary>The parameters of one glide.</summary>
    public sealed record HandGlide(Vector2 From, Vector2 To, float Duration, Ease Ease, string OnUpdate, string OnComplete);

    private RectLayout? Rect => container?.GetComponent<RectLayout>();

    protected override void Start()
    {
        var rect = Rect;
        if (rect == null) { Log.Error($"{this}: the hand needs a container with a RectLayout"); return; }
        startPos = rect.AnchoredPosition;
    }

    public void MoveHandSprite()
    {
        if (container == null) return;
        if (!container.ActiveSelf) container.SetActive(true);
        MoveHand(startPos);
        sequence++;
        StartCoroutine(WaitAndMove());
    }

    public IEnumerator WaitAndMove()
    {
        yield return new WaitForSeconds(WaitBefore);
        if (container == null) yield break;
        ht = new HandGlide(startPos, EndPos, GlideSeconds, Ease.OutQuad, nameof(MoveHand), nameof(DoneTween));
        Tween.Value(container, ht.From, ht.To, ht.Duration, ht.Ease, GameObject, ht.OnUpdate, 0f, GameObject, ht.OnComplete);
    }

    public void MoveHand(Vector2 pos)
    {
        var rect = Rect;
        if (rect != null) rect.AnchoredPosition = pos;
    }

    public void DoneTween() => StartCoroutine(WaitAndHide());

    public IEnumerator WaitAndHide()
    {
        int mine = sequence;
        yield return new WaitForSeconds(WaitAfter);
        if (mine == sequence) container?.SetActive(false);
    }
}
