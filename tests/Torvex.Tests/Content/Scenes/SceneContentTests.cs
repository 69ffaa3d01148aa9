/*
 * Checks which text content a scene and a game session read. A scene falls back to the shipped
 * resources until its own are registered in its services, and a session reads the level file of
 * the resources it was built with. The sessions run custom, shipped, custom in turn, so content
 * left over from an earlier one would change a count.
 */
using Torvex.Content;
using Torvex.Platform;
using Torvex.Tests.Game;
using Torvex.Tests.Platform;

namespace Torvex.Tests.Content;

/// <summary>The content a scene reads is the one its host gave it, never another scene's.</summary>
[Collection(SceneCollection.Name)]
public sealed class SceneContentTests
{
    [Fact]
    public void ASceneGivenNoContent_ReadsTheGamesOwn_AndOneGivenContent_KeepsIt()
    {
        using var plain = new Scene();
        using var own = new Scene();
        var mine = new TextResources([]);
        own.Services.Register(mine);

        Assert.Same(ContentResources.Shipped, ContentResources.Of(plain));
        Assert.Same(ContentResources.Shipped, plain.Services.Get<TextResources>());
        Assert.Same(mine, ContentResources.Of(own));
    }

    [Fact]
    public void SessionsOneAfterAnother_EachPlayTheLevelFileOfTheirOwnContent()
    {
        using var folder = new TempFolder();
        folder.Write("Json/LevelsData", LevelText.Level(1, voxel: "Block") + ";\n" + LevelText.Level(2, voxel: "Block"));
        // The folder's two-level file must win over the one in the assembly, so a count of 2
        // identifies it.
        var mine = new TextResources([folder.Path], [typeof(ContentResources).Assembly]);
        int shipped = ShippedLevelNumbers.All().Count<object[]>();

        int LevelsRead(TextResources? resources)
        {
            using var session = new GameSession(resources: resources).ReachStartScreen();
            return session.Manager.c_LevelData.Count;
        }

        Assert.Equal([2, shipped, 2], [LevelsRead(mine), LevelsRead(null), LevelsRead(mine)]);
    }
}
