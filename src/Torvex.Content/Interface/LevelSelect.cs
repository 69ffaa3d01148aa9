using System.Globalization;
using System.Numerics;
using _Torvex;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// The levels screen: a row of tiles per chapter, each level with its best (stars for the fewest balls, and its
/// coins); levels past the furthest reached are locked, a reached one plays at once. Where the host can play replays,
/// WATCH BEST turns the tiles into a choice of best clears to watch. The tiles are made the first time the screen
/// opens, once the level file is read. When the chapters do not all fit the window with tiles tall enough to read,
/// they are shown a page at a time: the arrows, the arrow and page keys and the mouse wheel turn the page, and the
/// screen opens on the page of the level being played.
/// </summary>
public sealed class LevelSelect : Component
{
    public UIManager? ui;
    public GameKeys? keys;
    public LevelBests? bests;
    public GameObject? grid;
    public UiButton? previousPage;
    public UiButton? nextPage;
    public UiText? pageLabel;
    public UiButton? watchButton;
    public UiText? watchCaption;

    public const string WatchCaption = "WATCH BEST";
    public const string PickCaption = "PICK ONE";

    private readonly List<Tile> tiles = new();
    private int perChapter = 10;
    private int chaptersPerPage = 1;
    private IReplayViewer? viewer;
    private bool watching;

    // The least room a tile row takes, in reference pixels: the number, the stars and the coins stacked.
    private const float MinRowStep = 84f;

    private static readonly Rgba Reached = new(1f, 1f, 1f, 0.16f);
    private static readonly Rgba Current = new(0.22f, 0.5f, 0.92f);
    private static readonly Rgba Locked = new(1f, 1f, 1f, 0.05f);

    private sealed record Tile(UiButton Button, UiImage Plate, UiText Number, UiText Stars, UiText Coins);

    public bool IsOpen => GameObject.ActiveSelf;

    /// <summary>True while a tap on a tile watches its best clear instead of playing it.</summary>
    public bool Watching => watching;

    public IReadOnlyList<UiButton> Buttons => tiles.Select(t => t.Button).ToList();

    /// <summary>The page shown, from 0.</summary>
    public int Page { get; private set; }

    /// <summary>Pages the chapters take in the window as it is now; 1 when they all fit.</summary>
    public int PageCount => (Chapters + chaptersPerPage - 1) / chaptersPerPage;

    private int Chapters => (tiles.Count + perChapter - 1) / perChapter;

    /// <summary>Whether the tile of level <paramref name="level"/> (from 0) is on the page shown.</summary>
    public bool IsShown(int level) => level >= 0 && level < tiles.Count && PageOf(level) == Page;

    private int PageOf(int level) => level / perChapter / chaptersPerPage;

    /// <summary>Turns <paramref name="by"/> pages, stopping at the first and the last; false when the page stays.</summary>
    public bool TurnPage(int by)
    {
        if (!IsOpen || tiles.Count == 0)
            return false;
        int to = Math.Clamp(Page + by, 0, PageCount - 1);
        if (to == Page)
            return false;
        Page = to;
        Arrange();
        return true;
    }

    public void Open()
    {
        var manager = GameManager.Instance;
        if (manager == null || manager.c_LevelData.Count == 0)
            return;
        if (tiles.Count != manager.c_LevelData.Count)
            BuildTiles(manager);
        viewer = Scene.Services.Get<IReplayViewer>();
        watching = false;
        Refresh(manager);
        GameObject.SetActive(true);
        Arrange();
        Page = PageOf(Math.Clamp(manager.CurrentLevel, 0, tiles.Count - 1));
        Arrange();
    }

    public void Close()
    {
        watching = false;
        GameObject.SetActive(false);
    }

    /// <summary>WATCH BEST: the tiles with a best clear become a choice of it; pressed again, they play again.</summary>
    public void ToggleWatching()
    {
        if (viewer == null || GameManager.Instance is not { } manager)
            return;
        watching = !watching;
        Refresh(manager);
    }

    /// <summary>Plays the level's (from 0) best clear, where one is kept.</summary>
    public void Watch(int level)
    {
        if (viewer == null || !viewer.HasBest(level + 1))
            return;
        Close();
        viewer.WatchBest(level + 1);
    }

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
        perChapter = manager.GroupLevelIntoChapter && manager.LevelNumberInChapter > 0 ? manager.LevelNumberInChapter : 10;
        for (int i = 0; i < count; i++)
        {
            var obj = Scene.CreateObject("Level" + (i + 1).ToString(CultureInfo.InvariantCulture), grid.Transform);
            obj.AddComponent<UiRect>();
            var plate = obj.AddComponent(new UiImage { Shape = UiShape.RoundedRectangle, CornerRadius = 12, Color = Reached });
            var button = obj.AddComponent(new UiButton());
            int level = i;
            button.OnPress += () => ui?.PlayButtonSound();
            button.OnPress += () =>
            {
                if (watching)
                    Watch(level);
                else
                    Play(level);
            };
            var number = Label(obj, "Number", new Vector2(0.5f, 1f), new Vector2(0f, -4f), 22, (i + 1).ToString(CultureInfo.InvariantCulture));
            var stars = Label(obj, "Stars", new Vector2(0.5f, 0.5f), new Vector2(0f, -4f), 14, "");
            var coins = Label(obj, "Coins", new Vector2(0.5f, 0f), new Vector2(0f, 4f), 14, "");
            tiles.Add(new Tile(button, plate, number, stars, coins));
        }
        Arrange();
    }

    protected override void OnAfterFrame()
    {
        if (tiles.Count > 0)
            Arrange();
    }

    // Lays the tiles out over the room the window gives, between the heading and the back button: each chapter two
    // rows of five in a portrait window, one row of ten in a landscape one, with a gap between chapters. As many
    // chapters go on a page as fit with rows of at least MinRowStep, spread evenly over the pages.
    private void Arrange()
    {
        var canvas = GameObject.GetComponentInParent<UiCanvas>();
        var frame = canvas?.FrameSize(Scene.Screen) ?? UiCanvas.DefaultReferenceResolution;
        bool wide = UiRect.IsLandscape(Scene.Screen);
        int columns = Math.Min(wide ? 10 : 5, perChapter);
        int rowsPerChapter = (perChapter + columns - 1) / columns;
        int chapters = Chapters;
        const float top = 92f, bottom = 96f, chapterGap = 0.3f, pagedTop = 118f;
        float Rows(int k) => k * rowsPerChapter + (k - 1) * chapterGap;
        float width = frame.X - 20f;
        int fit = chapters;
        while (fit > 1 && (frame.Y - top - bottom) / Rows(fit) < MinRowStep)
            fit--;
        int pages = (chapters + fit - 1) / fit;
        chaptersPerPage = Math.Max(1, (chapters + pages - 1) / pages);
        Page = Math.Clamp(Page, 0, Math.Max(0, PageCount - 1));
        bool paged = PageCount > 1;
        float usedTop = paged ? pagedTop : top;
        int shownChapters = Math.Min(chaptersPerPage, chapters - Page * chaptersPerPage);
        float height = frame.Y - usedTop - bottom;
        float stepX = MathF.Min(110f, width / columns);
        float stepY = MathF.Min(100f, height / Rows(chaptersPerPage));
        float centreY = (bottom - usedTop) * 0.5f;
        float spanY = Rows(shownChapters) * stepY;
        for (int i = 0; i < tiles.Count; i++)
        {
            var tile = tiles[i].Button.GameObject;
            bool shown = PageOf(i) == Page;
            if (tile.ActiveSelf != shown)
                tile.SetActive(shown);
            if (!shown)
                continue;
            int chapter = i / perChapter - Page * chaptersPerPage, within = i % perChapter;
            float row = chapter * (rowsPerChapter + chapterGap) + within / columns;
            var at = new Vector2((within % columns - (columns - 1) * 0.5f) * stepX, centreY + spanY * 0.5f - (row + 0.5f) * stepY);
            if (tile.GetComponent<UiRect>() is { } rect)
                rect.Place(new Vector2(0.5f, 0.5f), new Vector2(stepX - 8f, stepY - 8f), at);
        }
        ShowPaging(paged, chapters);
    }

    private void ShowPaging(bool paged, int chapters)
    {
        foreach (var (button, on) in new[] { (previousPage, Page > 0), (nextPage, Page < PageCount - 1) })
        {
            if (button == null)
                continue;
            if (button.GameObject.ActiveSelf != paged)
                button.GameObject.SetActive(paged);
            button.Interactable = on;
            if (button.GameObject.GetComponent<UiImage>() is { } face)
                face.Color = new Rgba(face.Color.r, face.Color.g, face.Color.b, on ? 1f : 0.3f);
        }
        if (pageLabel == null)
            return;
        if (pageLabel.GameObject.ActiveSelf != paged)
            pageLabel.GameObject.SetActive(paged);
        int first = Page * chaptersPerPage + 1, last = Math.Min(chapters, first + chaptersPerPage - 1);
        pageLabel.Text = (first == last ? $"CHAPTER {first}" : $"CHAPTERS {first}–{last}") + $" OF {chapters}";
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
        bool anyBest = false;
        for (int i = 0; i < tiles.Count && viewer != null && !anyBest; i++)
            anyBest = viewer.HasBest(i + 1);
        // A button that cannot act is not shown.
        watchButton?.GameObject.SetActive(anyBest);
        if (watchCaption != null)
            watchCaption.Text = watching ? PickCaption : WatchCaption;
        for (int i = 0; i < tiles.Count; i++)
        {
            var t = tiles[i];
            bool reached = watching ? viewer?.HasBest(i + 1) == true : IsReached(i);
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
