using Roomlock.Engine;
using Roomlock.Game;

namespace Roomlock.Tools;

/// <summary>The game's component types and the tools' own (the dialog demo) for the content loader.</summary>
public static class ToolTypes
{
    public static TypeRegistry Registry() => new(typeof(GameTypes).Assembly, typeof(ToolTypes).Assembly);
}
