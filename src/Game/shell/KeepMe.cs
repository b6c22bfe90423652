using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>
/// Makes a shell object exist once for the whole run: at creation it takes its working name and
/// survives scene loads; a later copy (its scene loaded again) destroys itself at once.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class KeepMe : GameComponent
{
    public string renameTo = "";

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(renameTo))
        {
            Log.Error("RenameTo is NOT set in gameObject: " + GameObject.Name);
            return;
        }
        if (renameTo == GameObject.Name)
        {
            Log.Error("RenameTo shoud NOT be set to same name as it will be renamed to. In gameObject: " + GameObject.Name);
            return;
        }
        var existing = Runtime.Find(renameTo);
        if (existing != null && existing != GameObject)
        {
            Runtime.Destroy(GameObject);
            return;
        }
        GameObject.Name = renameTo;
        Runtime.DontDestroyOnLoad(GameObject);
    }
}
