using Roomlock.Engine;
using Roomlock.Game;

namespace Roomlock.Tests.Game;

/// <summary>The shipped content validates in the loader (the rooms are played to their exits by the tools' room proofs).</summary>
public class RealRoomTests
{
    private static HeadlessGame Start()
    {
        return HeadlessGame.Start();
    }

    [Fact]
    public void The_content_folder_has_no_problems()
    {
        using var game = Start();
        Assert.Empty(game.Content.CheckAll().Select(p => p.ToString()));
    }
}
