using System.Globalization;
using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>
/// Where the player stands: the jump point is saved at every arrival (the end of a glide, the go-there
/// move) and restored at start, so that a restart does not send the player back to cell 7.
/// </summary>
public sealed partial class Pleyer_Menu_Prison
{
    /// <summary>A saved place: the jump point, the saved progress it was reached with, and the camera's heading in degrees.</summary>
    public readonly record struct SavedPlace(int Point, int Item, int Used, int Yaw, int Pitch)
    {
        public override string ToString() => string.Join(' ', new[] { Point, Item, Used, Yaw, Pitch }.Select(v => v.ToString(CultureInfo.InvariantCulture)));

        /// <summary>Reads "point item used yaw pitch"; anything else is no place.</summary>
        public static bool TryParse(string? text, out SavedPlace place)
        {
            place = default;
            var parts = (text ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 5) return false;
            var v = new int[5];
            for (int i = 0; i < 5; i++)
                if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out v[i])) return false;
            if (v[2] is not (0 or 1)) return false;
            place = new SavedPlace(v[0], v[1], v[2], v[3], v[4]);
            return true;
        }
    }

    /// <summary>How far a saved progress is: -1 before the first take, then two steps per item (taken, used).</summary>
    public static int ProgressRank(int item, int used) => item < 0 ? -1 : item * 2 + (used == 1 ? 1 : 0);

    /// <summary>The saved progress now, as the restore reads it: the item (-1 before the first take) and its used mark.</summary>
    private static (int Item, int Used) SavedProgress()
    {
        if (!SavedKeys.Gadget_number.Exists) return (-1, 0);
        return (SavedKeys.Gadget_number.GetInt(), SavedKeys.Used.GetInt() == 1 ? 1 : 0);
    }

    private bool Ending => GList.Gadget.Length > 0 && GList.Gadget[^1].GadgetUsed;

    /// <summary>The camera has arrived at <see cref="arownumber"/>: remember the place and the heading.</summary>
    public void ArrivedAtJumpPoint()
    {
        // The end sequence deletes the progress; the next opening starts at the beginning.
        if (Ending) return;
        // The go-there move arrives while the camera is switched off for its cut.
        var cam = (Cam.MainCamera ?? Camera.Main(Runtime)?.GameObject)?.Transform;
        if (cam == null || arownumber < 0 || arownumber >= ArrPointofChangaPosition.Length) return;
        var (item, used) = SavedProgress();
        var e = cam.EulerAngles;
        var place = new SavedPlace(arownumber, item, used, (int)MathF.Round(MathX.Wrap360(e.Y)) % 360, (int)MathF.Round(MathX.Wrap360(e.X)) % 360);
        SavedKeys.PrisonJumpPoint.SetText(place.ToString());
    }

    /// <summary>
    /// Puts the camera at the saved jump point with its heading. A place that cannot be read, a point the
    /// scene no longer has, or one saved with more progress than the saves now hold (the way there may
    /// still be shut) leaves the player at the start, with a line in the log.
    /// </summary>
    private void RestoreJumpPoint()
    {
        if (!SavedKeys.PrisonJumpPoint.Exists || Ending) return;
        string text = SavedKeys.PrisonJumpPoint.GetText();
        if (!SavedPlace.TryParse(text, out var place))
        {
            Log.Info($"Prison: the saved place \"{text}\" cannot be read; starting at jump point {StartJumpPoint}");
            return;
        }
        if (place.Point < 0 || place.Point >= ArrPointofChangaPosition.Length || GetArow(place.Point) == null)
        {
            Log.Info($"Prison: the saved jump point {place.Point} is not in this scene; starting at jump point {StartJumpPoint}");
            return;
        }
        var (item, used) = SavedProgress();
        if (ProgressRank(place.Item, place.Used) > ProgressRank(item, used))
        {
            Log.Info($"Prison: the saved jump point {place.Point} was reached with more progress than is saved; starting at jump point {StartJumpPoint}");
            return;
        }
        var cam = Camera.Main(Runtime)?.Transform;
        if (cam == null) return;
        float pitch = Camera_Move_Prison.ClampPitch(place.Pitch);
        bool second = Cam.MinY1 != 0 && Cam.MaxY1 != 0; // the camera takes these limits when it starts
        float yaw = Camera_Move.ClampYaw(MathX.Wrap360(place.Yaw), second ? Cam.MinY1 : Cam.MinY, second ? Cam.MaxY1 : Cam.MaxY);
        var at = ArrPointofChangaPosition[place.Point];
        var rotation = MathX.Euler(pitch, yaw, 0f);
        cam.SetPositionAndRotation(at, rotation);
        // The camera makes its pivot from the camera's pose when it starts; once started, it is placed here.
        Cam.Pivot?.Transform.SetPositionAndRotation(at, rotation);
        GetArow(arownumber)?.SetActive(true);
        GetArow(place.Point)?.SetActive(false);
        arownumber = place.Point;
    }
}
