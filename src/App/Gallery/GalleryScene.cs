/*
 * Assembles the widget gallery and moves between its pages. Build creates the camera and the
 * canvas, runs each page builder once through Add, then puts the title and the navigation buttons
 * on the canvas and shows the first page. All pages exist from then on and turning only switches
 * which one is active, so widgets keep their state while hidden. For saved pictures,
 * MakeRepeatable should be called after Build and before a demo is played, since a demo may read
 * the clock or draw random numbers.
 */
using System.Numerics;
using Ropefall.Engine;
using Camera = Ropefall.Engine.Rendering.Camera;
using Ropefall.Engine.UI;
using Zendrik.UI.Widgets;
using static Ropefall.App.Gallery.GalleryBlocks;

namespace Ropefall.App.Gallery;

/// <summary>One family of widgets on its own page, and what its demonstration does (the shot is taken <see cref="ShotAfter"/> seconds later).</summary>
internal sealed record GalleryPage(string Name, string Title, SceneObject Root, Action Demo, float ShotAfter);

/// <summary>
/// `Ropefall gallery`: every widget family of the library on a page of its own, live, with buttons
/// that drive it; the arrows at the bottom turn the pages and "Demo" plays the page's showcase.
/// </summary>
internal sealed class GalleryScene
{
    /// <summary>
    /// The order of insertion is the order of the pages, and _current is an index into this list.
    /// </summary>
    private readonly List<GalleryPage> _pages = [];
    /// <summary>
    /// Assigned in Build after the pages are added; ShowPage writes to it, so it must exist before
    /// the first ShowPage call.
    /// </summary>
    private TextLabel _title = null!;
    private int _current;

    public IReadOnlyList<GalleryPage> Pages => _pages;
    public GalleryPage Current => _pages[_current];

    public static GalleryScene Build(Scene scene)
    {
        SceneObject camObj = scene.CreateObject("Main Camera");
        camObj.Tag = Camera.MainCameraTag;
        Camera cam = camObj.AddComponent<Camera>();
        cam.BackgroundColor = Color.FromBytes(0xC4, 0xDB, 0xF8);
        cam.BackgroundGradientTop = Color.FromBytes(0x8E, 0xB8, 0xF0);

        SceneObject root = scene.CreateObject("Gallery Canvas");
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();

        var gallery = new GalleryScene();
        // The last argument is the delay before the picture, chosen per page to fall within its
        // demo: 1.3 seconds into the 4.6 second countdowns, for instance, leaves about 3.3 on
        // them.
        gallery.Add(root, "currency", "Currency counter", GalleryPages.Currency, 0.45f);
        gallery.Add(root, "stage", "Stage progress", GalleryPages.Stages, 0.2f);
        gallery.Add(root, "stars", "Star rating", GalleryPages.Stars, 1.6f);
        gallery.Add(root, "countdowns", "Countdowns", GalleryPages.Countdowns, 1.3f);
        gallery.Add(root, "progress", "Progress bars", GalleryPages.Progress, 0.6f);
        gallery.Add(root, "buttons", "Buttons and toggles", GalleryPages.Buttons, 2.2f);
        gallery.Add(root, "tutorial", "Tutorial hands", GalleryPages.Tutorials, 1.1f);
        gallery.Add(root, "input", "Joystick and timing bar", GalleryPages.Input, 0.5f);
        gallery.Add(root, "feedback", "Feedback effects", GalleryPages.Feedback, 0.35f);

        gallery._title = Label(root, "Page Title", "", 46, Color.White, new Vector2(0, 560), new Vector2(680, 70));
        gallery._title.Bold = true;
        Outline outline = gallery._title.Owner.AddComponent<Outline>();
        outline.EffectColor = Ink;
        outline.EffectDistance = new Vector2(2.5f, -2.5f);
        Button(root, "Previous Page", "<", new Vector2(-280, -580), new Vector2(110, 80), Ink, () => gallery.Turn(-1));
        // Looks up Current at the click, so this single button plays the demo of whichever page is
        // showing.
        Button(root, "Demo", "Demo", new Vector2(0, -580), new Vector2(260, 80), Green, () => gallery.Current.Demo());
        Button(root, "Next Page", ">", new Vector2(280, -580), new Vector2(110, 80), Ink, () => gallery.Turn(1));
        gallery.ShowPage(0);
        return gallery;
    }

    /// <summary>
    /// For saved pictures: wall-clock widgets read <paramref name="clock"/> and random widgets draw
    /// from sequences seeded from <paramref name="seed"/>, so every run shows the same.
    /// </summary>
    public void MakeRepeatable(TimeProvider clock, int seed)
    {
        // The seed goes up by one per random widget, across pages. Starting at 7, the currency
        // counter gets 7, the timing bar 8 and the emoji widget 9, so adding a random widget on an
        // earlier page changes the later ones. Inactive objects are included because all pages but
        // one are hidden.
        foreach (GalleryPage page in _pages)
        {
            SceneObject root = page.Root;
            foreach (CountdownRealClockWidget w in root.GetComponentsInChildren<CountdownRealClockWidget>(includeInactive: true)) w.clock = clock;
            foreach (CurrencyHudWidget w in root.GetComponentsInChildren<CurrencyHudWidget>(includeInactive: true)) w.Random = new Random(seed++);
            foreach (EmojiFeedbackWidget w in root.GetComponentsInChildren<EmojiFeedbackWidget>(includeInactive: true)) w.Random = new Random(seed++);
            foreach (AccuracyMechanicWidget w in root.GetComponentsInChildren<AccuracyMechanicWidget>(includeInactive: true)) w.Random = new Random(seed++);
        }
    }

    private void Add(SceneObject root, string name, string title, Func<SceneObject, Action> build, float shotAfter)
    {
        SceneObject page = Node(root, "Page " + name, new Vector2(0, 0), new Vector2(720, 1280));
        // The page is active while it is built, so that widgets come to life as Show is called on
        // them and builders can set starting values. It is hidden again afterwards, leaving
        // ShowPage to choose the visible one.
        page.SetActive(true);
        Action demo = build(page);
        page.SetActive(false);
        _pages.Add(new GalleryPage(name, title, page, demo, shotAfter));
    }

    /// <summary>
    /// The % operator keeps the sign of its left side, so the count is added and the remainder
    /// taken again. With nine pages, going back from 0 gives (-1 + 9) % 9 = 8, and going on from 8
    /// gives 0.
    /// </summary>
    public void Turn(int by) => ShowPage(((_current + by) % _pages.Count + _pages.Count) % _pages.Count);

    /// <summary>
    /// Expects an index from 0 to the page count less one; Turn wraps its value before calling.
    /// Index 2 of nine pages gives the title "Star rating  (3/9)".
    /// </summary>
    public void ShowPage(int index)
    {
        _current = index;
        for (int i = 0; i < _pages.Count; i++) _pages[i].Root.SetActive(i == index);
        _title.Text = $"{_pages[index].Title}  ({index + 1}/{_pages.Count})";
    }
}
