// Scenes and the build list. Loading by build index replaces the loaded scenes at the end of the frame;
// objects marked to survive loads live in the persistent scene.
namespace Engine;

public sealed class Scene
{
    private readonly List<SceneObject> roots = new();

    internal Scene(string name, int buildIndex, string? path)
    {
        Name = name;
        BuildIndex = buildIndex;
        ContentPath = path;
    }

    public string Name { get; }

    /// <summary>Index in the build list; -1 for the persistent scene and scenes outside the list.</summary>
    public int BuildIndex { get; }

    public string? ContentPath { get; }

    public IReadOnlyList<SceneObject> Roots => roots;

    public bool IsLoaded { get; internal set; } = true;

    internal void AddRoot(SceneObject o)
    {
        if (!roots.Contains(o))
            roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => roots.Remove(o);

    public override string ToString() => $"{Name} (#{BuildIndex})";
}

public sealed class SceneManager
{
    private readonly World world;
    private int? pendingLoad;

    internal SceneManager(World world)
    {
        this.world = world;
        PersistentScene = new Scene("DontDestroyOnLoad", -1, null);
        ActiveScene = new Scene("Untitled", -1, null);
    }

    /// <summary>Content paths of the scenes in build order.</summary>
    public IReadOnlyList<string> BuildList { get; internal set; } = Array.Empty<string>();

    public Scene ActiveScene { get; private set; }

    public Scene PersistentScene { get; }

    /// <summary>Runs after every scene load with the new scene (name and build index).</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Asks for the scene at a build index; the loaded scenes are replaced at the end of the frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= BuildList.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"The build list has {BuildList.Count} scenes.");
        pendingLoad = buildIndex;
    }

    public void LoadScene(string name)
    {
        for (int i = 0; i < BuildList.Count; i++)
        {
            if (SceneName(BuildList[i]) == name)
            {
                LoadScene(i);
                return;
            }
        }
        throw new ArgumentException($"No scene named '{name}' in the build list.", nameof(name));
    }

    public static string SceneName(string contentPath) => Path.GetFileNameWithoutExtension(contentPath);

    /// <summary>Replaces the loaded scenes now; hosts use it for the first scene.</summary>
    public void LoadSceneNow(int buildIndex)
    {
        pendingLoad = buildIndex;
        RunPendingLoad();
    }

    /// <summary>Replaces the loaded scenes now with a scene file outside the build list (demos, test scenes).</summary>
    public void LoadSceneFileNow(string contentPath)
    {
        pendingLoad = null;
        Load(contentPath, -1);
    }

    internal void RunPendingLoad()
    {
        if (pendingLoad is not int index)
            return;
        pendingLoad = null;
        Load(BuildList[index], index);
    }

    private void Load(string path, int index)
    {
        var old = ActiveScene;
        var roots = old.Roots.ToArray();
        for (int i = roots.Length - 1; i >= 0; i--)
            roots[i].DestroyTreeNow();
        old.IsLoaded = false;

        var scene = new Scene(SceneName(path), index, path);
        ActiveScene = scene;
        world.Assets.UnloadUnused();
        world.Content.BuildScene(scene, path);
        world.NotifySceneLoaded(scene);
        SceneLoaded?.Invoke(scene);
    }

    /// <summary>Opens an empty scene (tests and tools that build objects in code).</summary>
    public Scene NewEmptyScene(string name = "Untitled")
    {
        var roots = ActiveScene.Roots.ToArray();
        for (int i = roots.Length - 1; i >= 0; i--)
            roots[i].DestroyTreeNow();
        ActiveScene.IsLoaded = false;
        ActiveScene = new Scene(name, -1, null);
        return ActiveScene;
    }
}
