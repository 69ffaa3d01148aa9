/*
 * Holds the shipped voxel models to the generator that draws them and to the limits the tests set
 * for a level. The catalogue's keys feed both theories, so a new entry is tested without any edit
 * here. One theory runs the generator into a temporary folder and compares its text with the
 * shipped resource; the other loads the same resource and checks the model itself.
 */
using Torvex.Author;
using Torvex.Content;
using Torvex.Platform;

namespace Torvex.Tests.Author;

/// <summary>
/// The catalogue's models as shipped: each is what the generator draws today, of a size a level can hold, held up
/// by its roots throughout, and registered with the game.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class GeneratedModelsTests
{
    public static TheoryData<string> Names => new(ModelCatalog.All.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void ShippedFile_IsWhatTheGeneratorDraws(string name)
    {
        var folder = Directory.CreateTempSubdirectory();
        try
        {
            // The comparison below is of whole texts, so a change in spacing or number format
            // fails as surely as a moved cell, and a change to what the generator writes needs the
            // shipped JSON written again with it.
            GenerateCommand.Run(name, folder.FullName, TextWriter.Null);
            Assert.True(ContentResources.Shipped.TryLoad(VoxelObjectTemplates.ModelFolder + "/" + name, out var shipped, out var error), error);
            Assert.Equal(File.ReadAllText(Path.Combine(folder.FullName, name + ".json")), shipped);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Model_HasALevelsWorthOfPieces_AllHeldByARoot_AndIsRegistered(string name)
    {
        Assert.True(VoxelObjectTemplates.TryLoad(ContentResources.Shipped, name, out _, out var error), error);
        Assert.True(ContentResources.Shipped.TryLoad(VoxelObjectTemplates.ModelFolder + "/" + name, out var text, out _));
        Assert.True(VoxelModelFile.TryRead(text, name, out var model, out var problem), problem);

        // Both ends of the range are allowed.
        Assert.InRange(model.PieceCount, 150, GenerateCommand.MaxPieces);
        Assert.Empty(ModelConnectivity.Unheld(model));
        Assert.Contains(name, VoxelObjectTemplates.ModelNames);
        Assert.True(model.Cells.Select(c => c.Color).Distinct().Count() >= 2, "a model reads as an object by its colours");
    }

    [Fact]
    public void Generate_ANameNotInTheCatalogue_IsAUsageError_ListingTheNames()
    {
        var output = new StringWriter();
        var error = new StringWriter();

        int code = AuthorCli.Run(["generate", "Dragon", "--out-dir", Path.GetTempPath()], output, error);

        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains("House", error.ToString());
    }
}
