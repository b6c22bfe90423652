using Roomlock.Engine;
using Roomlock.Game;

namespace Roomlock.Tools;

/// <summary>Registers the game's component types and the tools' own (the dialog demo) with the content loader.</summary>
public static class ToolTypes
{
    public static void Register()
    {
        GameTypes.Register();
        TypeRegistry.Register(typeof(ToolTypes).Assembly);
    }
}
