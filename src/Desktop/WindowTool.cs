using Roomlock.Desktop.Input;

namespace Roomlock.Desktop;

/// <summary>
/// What drives the window's game in place of a player: a tool of the tools' executable (contact sheet,
/// render bench, click probe, rewards check). The game itself has none; its own scripted runs are the
/// screenshot and the walkthrough.
/// </summary>
public interface IWindowTool
{
    /// <summary>The run plays on saved preferences kept in memory unless --data-dir names a folder.</summary>
    bool KeepsSavesApart => false;

    /// <summary>No sound device is opened for the run (a benchmark).</summary>
    bool Silent => false;

    /// <summary>The input sink the window feeds, around the game's own (to watch what it sends).</summary>
    IInputSink Input(IInputSink game) => game;

    /// <summary>
    /// Called once the window, the runtime, the first scene and the input are set up: an exit code ends
    /// the run there (the tool ran its own frames through <paramref name="game"/>); null plays on, with the
    /// per-frame hooks below.
    /// </summary>
    int? Run(WindowedGame game) => null;

    /// <summary>The pointer button for this play frame, or null to leave it to the mouse.</summary>
    bool? Button(int frame) => null;

    /// <summary>After a play frame: an exit code ends the run.</summary>
    int? AfterFrame(int frame) => null;
}
