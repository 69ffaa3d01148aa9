using System.Globalization;
using System.Numerics;
using _Torvex;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// The levels screen: a row of tiles per chapter, each level with its best (stars for the fewest balls, and its
/// coins); levels past the furthest reached are locked, a reached one plays at once. The tiles are made the first
/// time the screen opens, once the level file is read.
/// </summary>
public sealed class LevelSelect : Component
{
    public UIManager? ui;
    public GameKeys? keys;
    public LevelBests? bests;
    public GameObject? grid;

    private readonly List<Tile> tiles = new();

    private static readonly Rgba Reached = new(1f, 1f, 1f, 0.16f);
    private static readonly Rgba Current = new(1f, 0.58f, 0.16f);
    private static readonly Rgba Locked = new(1f, 1f, 1f, 0.05f);

    private sealed record Tile(UiButton Button, UiImage Plate, UiText Number, UiText Stars, UiText Coins);

    public bool IsOpen => GameObject.ActiveSelf;

    public IReadOnlyList<UiButton> Buttons => tiles.Select(t => t.Button).ToList();

    public void Open()
    {
        var manager = GameManager.Instance;
        if (manager == null || manager.c_LevelData.Count == 0)
            return;
        if (tiles.Count != manager.c_LevelData.Count)
            BuildTiles(manager);
        Refresh(manager);
        GameObject.SetActive(true);
    }

    public void Close() => GameObject.SetActive(false);

    /// <summary>Whether the level (from 0) can be played from this screen.</summary>
    public bool IsReached(int level) => level <= (bests?.Furthest ?? 0);

    /// <summary>Plays a reached level at once; a locked one does nothing.</summary>
    public void Play(int level)
    {
        var manager = GameManager.Instance;
        if (manager == null || level < 0 || level >= manager.c_LevelData.Count || !IsReached(level))
            return;
        Close();
        keys?.LeaveCardsForPlay();
        // Play started here skips the start button's own sequence, which builds the chapter bar.
        if (ui?.chapterProgressController is { IsInited: false } bar && manager.GroupLevelIntoChapter)
            bar.Init(manager.LevelNumberInChapter);
        manager.GoToLevel(level);
        ui?.UsePlayUI();
    }

    private void BuildTiles(GameManager manager)
    {
        foreach (var t in tiles)
            Scene.DestroyImmediate(t.Button.GameObject);
        tiles.Clear();
        if (grid == null)
            return;
        int count = manager.c_LevelData.Count;
        int perChapter = manager.GroupLevelIntoChapter && manager.LevelNumberInChapter > 0 ? manager.LevelNumberInChapter : 10;
        int chapters = (count + perChapter - 1) / perChapter;
        // Portrait: each chapter is two rows of five; landscape: one row of ten. Spacing shrinks to fit the grid.
        int tallColumns = Math.Min(5, perChapter), tallRows = (perChapter + tallColumns - 1) / tallColumns;
        float tallStep = MathF.Min(100f, 520f / tallColumns);
        float tallRowStep = MathF.Min(70f, 560f / Math.Max(1, chapters * tallRows + chapters * 0.4f));
        float wideStep = MathF.Min(70f, 700f / perChapter);
        float wideRowStep = MathF.Min(112f, 380f / Math.Max(1, chapters));
        for (int i = 0; i < count; i++)
        {
            int chapter = i / perChapter, within = i % perChapter;
            float tallY = 280f - (chapter * (tallRows + 0.4f) + within / tallColumns + 0.5f) * tallRowStep - chapter * 4f;
            var tall = new Vector2((within % tallColumns - (tallColumns - 1) * 0.5f) * tallStep, tallY);
            var wide = new Vector2((within - (perChapter - 1) * 0.5f) * wideStep, 190f - (chapter + 0.5f) * wideRowStep);
            var obj = Scene.CreateObject("Level" + (i + 1).ToString(CultureInfo.InvariantCulture), grid.Transform);
            obj.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(tallStep - 8f, tallRowStep - 6f), tall)
                .Wide(new Vector2(0.5f, 0.5f), new Vector2(wideStep - 6f, wideRowStep - 12f), wide);
            var plate = obj.AddComponent(new UiImage { Shape = UiShape.RoundedRectangle, CornerRadius = 12, Color = Reached });
            var button = obj.AddComponent(new UiButton());
            int level = i;
            button.OnPress += () => ui?.PlayButtonSound();
            button.OnPress += () => Play(level);
            var number = Label(obj, "Number", new Vector2(0.5f, 1f), new Vector2(0f, -3f), 22, (i + 1).ToString(CultureInfo.InvariantCulture));
            var stars = Label(obj, "Stars", new Vector2(0.5f, 0.5f), new Vector2(0f, -6f), 14, "");
            var coins = Label(obj, "Coins", new Vector2(0.5f, 0f), new Vector2(0f, 3f), 14, "");
            tiles.Add(new Tile(button, plate, number, stars, coins));
        }
    }

    private UiText Label(GameObject tile, string name, Vector2 anchor, Vector2 offset, float size, string text)
    {
        var obj = Scene.CreateObject(name, tile.Transform);
        obj.AddComponent<UiRect>().Place(anchor, new Vector2(60f, size + 4f), offset, anchor);
        var label = obj.AddComponent(new UiText { Text = text, FontSize = size, Color = Rgba.White, Bold = true });
        return label;
    }

    private void Refresh(GameManager manager)
    {
        for (int i = 0; i < tiles.Count; i++)
        {
            var t = tiles[i];
            bool reached = IsReached(i);
            t.Button.Interactable = reached;
            t.Plate.Color = !reached ? Locked : i == manager.CurrentLevel ? Current : Reached;
            t.Number.Color = reached ? Rgba.White : new Rgba(1f, 1f, 1f, 0.35f);
            var best = bests?.Best(i);
            t.Stars.Text = best is { } b ? new string('★', LevelBests.Stars(b.Balls)) : reached ? "new" : "";
            t.Stars.Color = best != null ? new Rgba(1f, 0.8f, 0.2f) : new Rgba(1f, 1f, 1f, 0.7f);
            t.Coins.Text = best is { } c ? c.Coins.ToString(CultureInfo.InvariantCulture) + " $" : "";
            t.Coins.Color = new Rgba(1f, 0.86f, 0.45f);
        }
    }
}
