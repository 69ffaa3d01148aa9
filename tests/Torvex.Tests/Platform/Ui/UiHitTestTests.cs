using System.Numerics;
using Torvex.Platform;

namespace Torvex.Tests.Platform.Ui;

public class UiHitTestTests
{
    // Screen 540 x 960 at scale 1. The upper canvas is created first, so only its sort order puts it on top.
    private static Scene Fixture()
    {
        var scene = new Scene();
        var high = UiBuild.Canvas(scene, "high", sortOrder: 5);
        var low = UiBuild.Canvas(scene, "low", sortOrder: 0);
        var back = scene.CreateObject("Back", low.Transform);
        back.AddComponent<UiRect>().Stretch(Vector2.Zero, Vector2.One);
        back.AddComponent<UiButton>();

        var panel = UiBuild.Button(high, "Panel", UiBuild.Centre, new Vector2(200, 200));         // 170..370 x 380..580
        UiBuild.Button(panel.GameObject, "Inner", UiBuild.Centre, new Vector2(50, 50));          // 245..295 x 455..505
        UiBuild.Button(high, "Later", UiBuild.Centre, new Vector2(100, 100), new Vector2(100, 0)); // 320..420 x 430..530
        UiBuild.Button(high, "Greyed", new Vector2(0.5f, 0.9f), new Vector2(100, 100)).Interactable = false;
        UiBuild.Rect(high, "Blocker", new Vector2(0.5f, 0.1f), new Vector2(100, 100))
            .AddComponent(new UiImage { BlocksTouches = true });
        UiBuild.Rect(high, "Plain image", new Vector2(0.1f, 0.5f), new Vector2(100, 100)).AddComponent<UiImage>();
        UiBuild.Button(high, "Hidden", new Vector2(0.9f, 0.1f), new Vector2(100, 100)).GameObject.SetActive(false);
        UiBuild.Button(high, "Switched off", new Vector2(0.9f, 0.9f), new Vector2(100, 100)).Enabled = false;
        return scene;
    }

    [Theory]
    [InlineData(270, 480, "Inner")]          // a child draws over its parent
    [InlineData(200, 400, "Panel")]
    [InlineData(350, 480, "Later")]          // a later sibling draws over an earlier one
    [InlineData(170, 380, "Panel")]          // edges belong to the rectangle
    [InlineData(10, 10, "Back")]             // the lower canvas where the upper one has nothing
    [InlineData(270, 864, null)]             // a greyed-out button hides what is below it
    [InlineData(270, 96, null)]              // so does a blocking image
    [InlineData(54, 480, "Back")]            // an image that does not block lets the touch through
    [InlineData(486, 96, "Back")]            // a hidden button is not there
    [InlineData(486, 864, "Back")]           // nor is a switched-off one
    public void HitTest_FindsTheTopMostInteractableButton(float x, float y, string? expected)
    {
        using var scene = Fixture();
        Assert.Equal(expected, scene.Ui.HitTest(new Vector2(x, y))?.Name);
    }

    [Fact]
    public void EqualSortOrders_TheCanvasLaterInTheHierarchyIsOnTop()
    {
        using var scene = new Scene();
        var first = UiBuild.Canvas(scene, "first");
        var second = UiBuild.Canvas(scene, "second");
        UiBuild.Button(first, "A", UiBuild.Centre, new Vector2(100, 100));
        UiBuild.Button(second, "B", UiBuild.Centre, new Vector2(100, 100));
        Assert.Equal("B", scene.Ui.HitTest(new Vector2(270, 480))?.Name);
        second.GetComponent<UiCanvas>()!.SortOrder = -1;
        Assert.Equal("A", scene.Ui.HitTest(new Vector2(270, 480))?.Name);
    }
}
