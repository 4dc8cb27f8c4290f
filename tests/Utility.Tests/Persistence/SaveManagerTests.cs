/*
 * Checks how SaveManager moves the static fields of save classes to and from the runtime's text
 * store, and which events and log lines each operation gives. The constructor fixes the class
 * list, resets the fixture fields and records events in _events and log output in _log; Dispose
 * undoes this. Tests set fields or stored text, call the static operations, then compare fields,
 * store, events and log. The last ones cover the manager as a scene component, where creation
 * triggers the load, and subscription from several threads.
 */
using Ropefall.Engine;
using Ropefall.Engine.Hosting;
using Ropefall.Engine.Logging;
using Zendrik.Utility.GenericUtilities;

namespace Zendrik.Utility.Tests.Persistence;

/// <summary>
/// The manager's list, flag and events and the fixture fields are static. Sharing a collection
/// keeps xUnit from running these tests in parallel with other classes of that collection.
/// </summary>
[Collection(ClassWideStateCollection.Name)]
public sealed class SaveManagerTests : IDisposable
{
    /// <summary>
    /// The full type name is both the key in the store and the start of the log lines, so renaming
    /// or moving a fixture class changes these texts.
    /// </summary>
    private const string PlayerKey = "Zendrik.Utility.Tests.Persistence.PlayerSave";
    private const string LevelKey = "Zendrik.Utility.Tests.Persistence.LevelSave";

    private readonly HeadlessHost _host = new();
    private readonly List<string> _events = [];
    private readonly CaptureSink _log;

    public SaveManagerTests()
    {
        SaveManager.IsShowDebugLog = false;
        // A fixed list replaces the program scan, so the expected events name just these two
        // classes, in this order.
        SaveManager.SetSaveClassList([typeof(PlayerSave), typeof(LevelSave)]);
        ResetFixtures();
        SaveManager.OnSaveClassSaved += Saved;
        SaveManager.OnSaveClassLoaded += Loaded;
        SaveManager.OnSaveClassDeleted += Deleted;
        SaveManager.OnAllSaveClassesSaved += AllSaved;
        SaveManager.OnAllSaveClassesLoaded += AllLoaded;
        SaveManager.OnAllSaveClassesDeleted += AllDeleted;
        // Capturing starts last, which keeps set-up output out of the lines that tests compare in
        // full.
        _log = Log.Capture();
    }

    public void Dispose()
    {
        _log.Dispose();
        SaveManager.OnSaveClassSaved -= Saved;
        SaveManager.OnSaveClassLoaded -= Loaded;
        SaveManager.OnSaveClassDeleted -= Deleted;
        SaveManager.OnAllSaveClassesSaved -= AllSaved;
        SaveManager.OnAllSaveClassesLoaded -= AllLoaded;
        SaveManager.OnAllSaveClassesDeleted -= AllDeleted;
        // A manager left alive would make the next test's first manager count as a second instance
        // and remove itself. This has to happen before the host is disposed.
        foreach (SaveManager m in _host.Scene.FindAll<SaveManager>()) _host.Scene.DestroyImmediate(m.Owner);
        // Null drops the fixed list, so the next read of SaveClassList gets its classes from a
        // scan again.
        SaveManager.SetSaveClassList(null);
        SaveManager.IsShowDebugLog = false;
        _host.Dispose();
    }

    private void Saved(Type t) => _events.Add("saved " + t.Name);
    private void Loaded(Type t) => _events.Add("loaded " + t.Name);
    private void Deleted(Type t) => _events.Add("deleted " + t.Name);
    private void AllSaved() => _events.Add("all saved");
    private void AllLoaded() => _events.Add("all loaded");
    private void AllDeleted() => _events.Add("all deleted");

    /// <summary>
    /// Static fields outlive a test. UnmarkedSave goes back to 9 rather than 0 because the refusal
    /// test compares with 9, and the delete test leaves 0 behind.
    /// </summary>
    private static void ResetFixtures()
    {
        PlayerSave.Coins = 0;
        PlayerSave.Nickname = null;
        PlayerSave.Scores = null;
        LevelSave.Level = 0;
        LevelSave.Tutorial = false;
        NullableSave.Text = null;
        NullableSave.Numbers = null;
        UnmarkedSave.Value = 9;
    }

    private string[] Lines => [.. _log.Messages];

    /// <summary>
    /// The fallback text tells a key that was never written from one holding the empty text that a
    /// delete leaves.
    /// </summary>
    private string Stored(string key) => _host.Runtime.Store.GetString(key, "<none>");

    [Fact]
    public void The_program_scan_keeps_public_top_level_marked_classes_that_can_have_instances()
    {
        List<Type> found = SaveManager.BuildSaveClassList([typeof(PlayerSave).Assembly]);

        // LevelSave counts through its marked base class. The abstract, static, internal and
        // nested marked classes are left out, as is the unmarked one.
        Assert.Equal([typeof(PlayerSave), typeof(LevelSave), typeof(NullableSave)], found);

        SaveManager.SetSaveClassList(null);
        // Two reads must return the same list object, so the scan result is kept and not rebuilt
        // on each access.
        Assert.Same(SaveManager.SaveClassList, SaveManager.SaveClassList);
        Assert.Contains(typeof(LevelSave), SaveManager.SaveClassList);
    }

    [Fact]
    public void Save_and_load_all_restore_the_static_fields_with_events_in_order()
    {
        PlayerSave.Coins = 120;
        PlayerSave.Nickname = "ada";
        PlayerSave.Scores = [1.5f, 2f];
        LevelSave.Level = 4;

        SaveManager.SaveAllClasses();
        // The constant Version and the instance field InstanceOnly don't appear in the text,
        // although both are public.
        Assert.Equal("{\"Coins\":120,\"Nickname\":\"ada\",\"Scores\":[1.5,2]}", Stored(PlayerKey));
        Assert.Equal("{\"Level\":4,\"Tutorial\":false}", Stored(LevelKey));

        // Clearing the fields first proves that the values checked below come from the store and
        // are not left over from before the save.
        ResetFixtures();
        SaveManager.LoadAllClasses();

        Assert.Equal((120, "ada", 4), (PlayerSave.Coins, PlayerSave.Nickname, LevelSave.Level));
        Assert.Equal([1.5f, 2f], PlayerSave.Scores!);
        Assert.Equal(["saved PlayerSave", "saved LevelSave", "all saved", "loaded PlayerSave", "loaded LevelSave", "all loaded"], _events);
        Assert.Empty(Lines); // debug log off: successful operations are silent
    }

    [Fact]
    public void Debug_log_writes_the_text_then_the_outcome_of_each_operation()
    {
        SaveManager.IsShowDebugLog = true;
        PlayerSave.Coins = 7;

        SaveManager.SaveClass(typeof(PlayerSave));
        SaveManager.LoadClass(typeof(PlayerSave));
        SaveManager.DeleteAllSaveClasses();

        // Nickname and Scores are null here, and null fields are left out of the text altogether.
        string text = "{\"Coins\":7}";
        Assert.Equal(
        [
            text, PlayerKey + " class has been saved successfully.",
            text, PlayerKey + " class has been loaded successfully.",
            PlayerKey + " class has been deleted successfully.",
            LevelKey + " class has been deleted successfully.",
            "All save classes have been deleted successfully.",
        ], Lines);
    }

    [Theory]
    [InlineData("load", " class is can not be loaded this type.")]
    [InlineData("save", " class is can not be saved this type.")]
    public void A_class_outside_the_list_is_refused_without_touching_the_store(string operation, string message)
    {
        // The stored 1 differs from the field's 9, so a load that went ahead would change the
        // field and a save that went ahead would change the text.
        _host.Runtime.Store.SetString("Zendrik.Utility.Tests.Persistence.UnmarkedSave", "{\"Value\":1}");

        if (operation == "load") SaveManager.LoadClass(typeof(UnmarkedSave));
        else SaveManager.SaveClass(typeof(UnmarkedSave));

        Assert.True(_log.Contains(LogLevel.Error, "Zendrik.Utility.Tests.Persistence.UnmarkedSave" + message));
        Assert.Equal(9, UnmarkedSave.Value);
        Assert.Equal("{\"Value\":1}", Stored("Zendrik.Utility.Tests.Persistence.UnmarkedSave"));
        Assert.Empty(_events);
    }

    [Fact]
    public void Without_save_classes_load_and_save_all_only_log_while_delete_all_still_reports()
    {
        SaveManager.SetSaveClassList([]);

        SaveManager.LoadAllClasses();
        SaveManager.SaveAllClasses();
        // Delete-all logs nothing for an empty list but still raises its closing event, unlike the
        // two calls above, which log and raise none.
        SaveManager.DeleteAllSaveClasses();

        const string none = "Could not find any class with SaveDefinitionClass attribute.";
        Assert.Equal([none, none], Lines);
        Assert.All(_log.Entries, e => Assert.Equal(LogLevel.Info, e.Level));
        Assert.Equal(["all deleted"], _events);
    }

    [Fact]
    public void A_class_whose_fields_are_all_none_saves_as_an_empty_object_and_loads_it_as_a_no_op()
    {
        SaveManager.SetSaveClassList([typeof(NullableSave)]);

        SaveManager.SaveClass(typeof(NullableSave));
        // Set after the save, this value survives only because loading leaves a field alone when
        // the text has no member for it.
        NullableSave.Text = "kept";
        SaveManager.LoadClass(typeof(NullableSave));

        Assert.Equal("{}", Stored("Zendrik.Utility.Tests.Persistence.NullableSave"));
        Assert.Equal("kept", NullableSave.Text);
        Assert.Equal(["saved NullableSave", "loaded NullableSave"], _events);
    }

    [Fact]
    public void Delete_then_load_leaves_the_reset_defaults_and_raises_no_load_event()
    {
        PlayerSave.Coins = 50;
        PlayerSave.Nickname = "bo";
        SaveManager.SaveClass(typeof(PlayerSave));

        // Deleting stores an empty text and sets the fields to the defaults of their types, here 0
        // and null.
        SaveManager.DeleteSaveClass(typeof(PlayerSave));
        Assert.Equal("", Stored(PlayerKey));
        Assert.Equal((0, null), (PlayerSave.Coins, PlayerSave.Nickname));

        // A 3 can be told apart from the 0 set by the delete, so the check below shows that
        // loading left the field untouched.
        PlayerSave.Coins = 3;
        SaveManager.LoadClass(typeof(PlayerSave));

        Assert.Equal(3, PlayerSave.Coins); // nothing stored: the fields keep what they hold
        Assert.Equal(["saved PlayerSave", "deleted PlayerSave"], _events);
        Assert.Empty(Lines);
    }

    [Fact]
    public void Deleting_a_class_outside_the_list_still_clears_its_text_and_fields()
    {
        _host.Runtime.Store.SetString("Zendrik.Utility.Tests.Persistence.UnmarkedSave", "{\"Value\":1}");

        // Deleting doesn't consult the class list as loading and saving do. The field falls to 0,
        // the default of its type, not to the 9 of its initializer.
        SaveManager.DeleteSaveClass(typeof(UnmarkedSave));

        Assert.Equal(0, UnmarkedSave.Value);
        Assert.Equal("", Stored("Zendrik.Utility.Tests.Persistence.UnmarkedSave"));
        Assert.Equal(["deleted UnmarkedSave"], _events);
    }

    [Fact]
    public void A_malformed_text_stops_load_all_at_that_class_with_the_readers_error()
    {
        // The quotation mark after ada is missing, so the string runs to the end of the text.
        // Coins comes before the error yet keeps 0, because nothing is assigned until the whole
        // text has been parsed.
        _host.Runtime.Store.SetString(PlayerKey, "{\"Coins\":5,\"Nickname\":\"ada}");
        _host.Runtime.Store.SetString(LevelKey, "{\"Level\":8}");

        Assert.Throws<JsonParseException>(SaveManager.LoadAllClasses);

        Assert.Equal(0, PlayerSave.Coins);
        Assert.Equal(0, LevelSave.Level); // later classes are not loaded
        Assert.Empty(_events);
    }

    [Fact]
    public void A_second_manager_logs_removes_itself_and_the_first_loads_once()
    {
        _host.Runtime.Store.SetString(PlayerKey, "{\"Coins\":11}");

        SaveManager first = _host.Scene.CreateObject("Persistence").AddComponent<SaveManager>();
        SceneObject secondObject = _host.Scene.CreateObject("Extra");
        SaveManager second = secondObject.AddComponent<SaveManager>();
        // After this step the second component is gone while its scene object remains, so other
        // components on that object would not be lost.
        _host.Step();

        Assert.True(first.Exists());
        Assert.False(second.Exists());
        Assert.True(secondObject.Exists());
        Assert.Equal(11, PlayerSave.Coins);
        // Only PlayerSave has stored text, so LevelSave gives no event of its own, and a single
        // "all loaded" shows that the second manager didn't load.
        Assert.Equal(["loaded PlayerSave", "all loaded"], _events);
        Assert.True(_log.Contains(LogLevel.Error,
            "There is already another instance of SaveManager. You should avoid having two instances of SaveManager at the same time. Destroying second instance that is attached to : Extra"));
    }

    [Fact]
    public void A_manager_created_after_the_first_was_destroyed_takes_over()
    {
        SaveManager first = _host.Scene.CreateObject("A").AddComponent<SaveManager>();
        _host.Scene.DestroyImmediate(first.Owner);

        var next = _host.Scene.CreateObject("B").AddComponent<SaveManager>();

        Assert.True(next.Exists());
        // The store is empty, so each manager raises just the closing event; two of them show that
        // the second one did load.
        Assert.Equal(["all loaded", "all loaded"], _events);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_manager_loads_before_the_creation_step_of_default_order_components_that_come_alive_with_it(bool asClone)
    {
        _host.Runtime.Store.SetString(PlayerKey, "{\"Coins\":42}");
        // The reader comes first in the hierarchy, the manager last: only the order can save it.
        SceneObject root = asClone ? SceneObject.CreateTemplate("Scene") : _host.Scene.CreateObject("Scene");
        // Under an inactive parent the components are added without coming alive, so activating
        // the root later starts both together. The template serves the same purpose for the clone
        // case.
        if (!asClone) root.SetActive(false);
        CoinsReader reader = _host.Scene.CreateObject("Reader", root.Transform).AddComponent<CoinsReader>();
        _host.Scene.CreateObject("Persistence", root.Transform).AddComponent<SaveManager>();

        if (asClone)
        {
            SceneObject live = _host.Scene.Clone(root);
            // The clone has its own components, so the check must follow the live reader; it is
            // child 0 because it was added first.
            reader = live.Transform.GetChild(0).Object.GetComponent<CoinsReader>()!;
        }
        else
        {
            root.SetActive(true);
        }
        // A value of 0 would mean that the reader was created before the load, and -1 that its
        // creation step never ran.
        Assert.Equal(42, reader.SeenAtCreate);
    }

    [Fact]
    public void Subscriptions_from_many_threads_are_all_kept()
    {
        int calls = 0;
        Action handler = () => Interlocked.Increment(ref calls);
        // An update lost between threads would leave fewer than 2,000 handlers. The second
        // delete-all, after the removals, must add no calls, so the exact total checks adding and
        // removing alike.
        Parallel.For(0, 2000, _ => SaveManager.OnAllSaveClassesDeleted += handler);

        SaveManager.SetSaveClassList([]);
        SaveManager.DeleteAllSaveClasses();
        Parallel.For(0, 2000, _ => SaveManager.OnAllSaveClassesDeleted -= handler);
        SaveManager.DeleteAllSaveClasses();

        Assert.Equal(2000, calls);
    }
}
