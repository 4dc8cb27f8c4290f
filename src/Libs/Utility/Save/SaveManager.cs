using System.Reflection;
using Ropefall.Engine;
using Ropefall.Engine.Logging;

namespace Zendrik.Utility.GenericUtilities;

/// <summary>
/// Keeps the public static fields of every class marked <see cref="SaveDefinitionClassAttribute"/>
/// in the runtime's key-value store, one save text per class under the class's full name.
/// Place one in the first scene; every operation and event is class-wide.
/// </summary>
[ExecutionOrder(-1)]
public sealed class SaveManager : Component
{
    /// <summary>Load every save class when the manager is created.</summary>
    public bool isAutoLoadAtAwake;

    /// <summary>Editor display preference only.</summary>
    public bool isFoldoutVariablesWhenLoad;

    // Editor-set; copied into IsShowDebugLog whenever authored values are loaded into this component.
    [Authored] private bool isShowDebugLog;

    public SaveManager()
    {
        isAutoLoadAtAwake = true;
        isFoldoutVariablesWhenLoad = true;
        isShowDebugLog = false;
    }

    /// <summary>When true, load, save and delete write informational log lines.</summary>
    public static bool IsShowDebugLog;

    private static SaveManager? _instance;
    private static List<Type>? _saveClassList;
    private static readonly object ListGate = new();

    private static Action<Type>? _onSaveClassSaved;
    private static Action<Type>? _onSaveClassLoaded;
    private static Action<Type>? _onSaveClassDeleted;
    private static Action? _onAllSaveClassesSaved;
    private static Action? _onAllSaveClassesLoaded;
    private static Action? _onAllSaveClassesDeleted;

    // Subscriptions may come from any thread: the list is swapped as a whole, so none is lost.
    public static event Action<Type>? OnSaveClassSaved
    {
        add => Swap(ref _onSaveClassSaved, value, add: true);
        remove => Swap(ref _onSaveClassSaved, value, add: false);
    }

    public static event Action<Type>? OnSaveClassLoaded
    {
        add => Swap(ref _onSaveClassLoaded, value, add: true);
        remove => Swap(ref _onSaveClassLoaded, value, add: false);
    }

    public static event Action<Type>? OnSaveClassDeleted
    {
        add => Swap(ref _onSaveClassDeleted, value, add: true);
        remove => Swap(ref _onSaveClassDeleted, value, add: false);
    }

    public static event Action? OnAllSaveClassesSaved
    {
        add => Swap(ref _onAllSaveClassesSaved, value, add: true);
        remove => Swap(ref _onAllSaveClassesSaved, value, add: false);
    }

    public static event Action? OnAllSaveClassesLoaded
    {
        add => Swap(ref _onAllSaveClassesLoaded, value, add: true);
        remove => Swap(ref _onAllSaveClassesLoaded, value, add: false);
    }

    public static event Action? OnAllSaveClassesDeleted
    {
        add => Swap(ref _onAllSaveClassesDeleted, value, add: true);
        remove => Swap(ref _onAllSaveClassesDeleted, value, add: false);
    }

    private static void Swap<T>(ref T? field, T? handler, bool add) where T : Delegate
    {
        T? seen = Volatile.Read(ref field);
        while (true)
        {
            T? next = (T?)(add ? Delegate.Combine(seen, handler) : Delegate.Remove(seen, handler));
            T? was = Interlocked.CompareExchange(ref field, next, seen);
            if (ReferenceEquals(was, seen)) return;
            seen = was;
        }
    }

    /// <summary>Every save class, in the program's module order and then declaration order; built once.</summary>
    public static IReadOnlyList<Type> SaveClassList
    {
        get
        {
            List<Type>? list = Volatile.Read(ref _saveClassList);
            if (list is not null) return list;
            lock (ListGate)
            {
                _saveClassList ??= BuildSaveClassList(AppDomain.CurrentDomain.GetAssemblies());
                return _saveClassList;
            }
        }
    }

    /// <summary>Replaces the cached list (null: rebuild from the program on the next read).</summary>
    internal static void SetSaveClassList(IEnumerable<Type>? types)
    {
        lock (ListGate) _saveClassList = types is null ? null : [.. types];
    }

    internal static List<Type> BuildSaveClassList(IEnumerable<Assembly> assemblies) => LoadedTypes.Find(IsSaveClass, assemblies);

    // Public, top-level, marked (inherited markers count) and able to have instances: loading
    // reads the text as a value of the class, so a static or abstract class could never load.
    private static bool IsSaveClass(Type type) =>
        type.IsClass && type.IsPublic && !type.IsAbstract && !type.ContainsGenericParameters
        && type.IsDefined(typeof(SaveDefinitionClassAttribute), inherit: true);

    private static bool IsInList(Type type)
    {
        IReadOnlyList<Type> list = SaveClassList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] == type) return true;
        }
        return false;
    }

    private static string KeyOf(Type type) => type.FullName ?? type.Name;

    private static Ropefall.Engine.Storage.IKeyValueStore Store => Runtime.RequireCurrent().Store;

    /// <summary>The store key of a listed save class; null, with the error logged, for one not listed.</summary>
    private static string? ListedKey(Type saveClassType, string verb)
    {
        ArgumentNullException.ThrowIfNull(saveClassType);
        string key = KeyOf(saveClassType);
        if (IsInList(saveClassType)) return key;
        Log.Error($"{key} class is can not be {verb} this type.");
        return null;
    }

    private static void LogDone(string text, string key, string verb)
    {
        if (!IsShowDebugLog) return;
        Log.Info(text);
        Log.Info($"{key} class has been {verb} successfully.");
    }

    /// <summary>The save classes; null, with a note logged, when there are none.</summary>
    private static IReadOnlyList<Type>? NonEmptyList()
    {
        IReadOnlyList<Type> list = SaveClassList;
        if (list.Count > 0) return list;
        Log.Info("Could not find any class with SaveDefinitionClass attribute.");
        return null;
    }

    /// <summary>Restores one save class's static fields from the store.</summary>
    /// <exception cref="JsonParseException">The stored text is malformed.</exception>
    /// <exception cref="SaveFormatException">A stored value does not fit its field.</exception>
    public static void LoadClass(Type saveClassType)
    {
        if (ListedKey(saveClassType, "loaded") is not { } key) return;
        string text = Store.GetString(key, "");
        if (text.Length == 0) return;
        // The scratch instance is dropped; the read has already assigned the static fields.
        SaveSystemDeserializer.Deserialize(text, saveClassType);
        LogDone(text, key, "loaded");
        _onSaveClassLoaded?.Invoke(saveClassType);
    }

    public static void LoadAllClasses()
    {
        if (NonEmptyList() is not { } list) return;
        for (int i = 0; i < list.Count; i++) LoadClass(list[i]);
        _onAllSaveClassesLoaded?.Invoke();
    }

    /// <summary>Writes one save class's static fields to the store.</summary>
    public static void SaveClass(Type saveClassType)
    {
        if (ListedKey(saveClassType, "saved") is not { } key) return;
        string text = SaveSystemSerializer.SerializeType(saveClassType);
        Store.SetString(key, text);
        LogDone(text, key, "saved");
        _onSaveClassSaved?.Invoke(saveClassType);
    }

    public static void SaveAllClasses()
    {
        if (NonEmptyList() is not { } list) return;
        for (int i = 0; i < list.Count; i++) SaveClass(list[i]);
        _onAllSaveClassesSaved?.Invoke();
    }

    /// <summary>Clears one class's stored text and resets its saved fields; works for any class.</summary>
    public static void DeleteSaveClass(Type saveClassType)
    {
        ArgumentNullException.ThrowIfNull(saveClassType);
        string key = KeyOf(saveClassType);
        Store.SetString(key, "");
        foreach (SaveField field in SaveTypeModel.Get(saveClassType).DeclaredStaticFields)
        {
            // A static readonly field cannot be written once its class is initialised.
            if (field.Info.IsInitOnly) continue;
            ResetField(field.Info, null);
        }
        if (IsShowDebugLog) Log.Info(key + " class has been deleted successfully.");
        _onSaveClassDeleted?.Invoke(saveClassType);
    }

    public static void DeleteAllSaveClasses()
    {
        IReadOnlyList<Type> list = SaveClassList;
        for (int i = 0; i < list.Count; i++) DeleteSaveClass(list[i]);
        if (IsShowDebugLog) Log.Info("All save classes have been deleted successfully.");
        _onAllSaveClassesDeleted?.Invoke();
    }

    /// <summary>Sets the field of <paramref name="obj"/> (ignored for a static field) to its type's default.</summary>
    public static void ResetField(FieldInfo fieldInfo, object? obj)
    {
        ArgumentNullException.ThrowIfNull(fieldInfo);
        fieldInfo.SetValue(fieldInfo.IsStatic ? null : obj, SaveTypeModel.DefaultOf(fieldInfo.FieldType));
    }

    protected override void OnClonedFrom(Component source, CloneMap map) => IsShowDebugLog = isShowDebugLog;

    protected override void OnCreate()
    {
        if (_instance.Exists() && !ReferenceEquals(_instance, this))
        {
            Log.Error("There is already another instance of SaveManager. You should avoid having two instances of SaveManager at the same time. Destroying second instance that is attached to : " + Owner.Name);
            Scene.DestroyImmediate(this);
            return;
        }
        _instance = this;
        if (isAutoLoadAtAwake) LoadAllClasses();
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
