using Pindle.Platform.Scene;
using Pindle.Platform.Services;

namespace Pindle.Platform.Resources;

/// <summary>
/// Object templates and texts by resource path, each loaded once for the whole run: every load of a path
/// returns the same template, so values written into it are seen by later loads.
/// Templates come from factories registered by code or from data files read by loaders.
/// </summary>
public sealed class ResourceStore
{
    private readonly Dictionary<string, SceneObject?> _objects = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string?> _texts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<SceneObject>> _factories = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _registeredTexts = new(StringComparer.Ordinal);
    private readonly List<IResourceLoader> _loaders = new();
    private readonly IDebugLog _log;

    public ResourceStore(string? contentRoot, IDebugLog log)
    {
        ContentRoot = contentRoot ?? Path.Combine(AppContext.BaseDirectory, "content");
        _log = log;
    }

    /// <summary>The folder data files are read from.</summary>
    public string ContentRoot { get; }

    public void AddLoader(IResourceLoader loader) => _loaders.Add(loader);

    /// <summary>Registers a template built by code; it is built on its first load.</summary>
    public void Register(string path, Func<SceneObject> factory)
    {
        if (!ResourcePath.TryNormalise(path, out var p)) throw new ArgumentException($"bad resource path '{path}'");
        _factories[p] = factory;
        _objects.Remove(p);
    }

    public void RegisterText(string path, string text)
    {
        if (!ResourcePath.TryNormalise(path, out var p)) throw new ArgumentException($"bad resource path '{path}'");
        _registeredTexts[p] = text;
        _texts.Remove(p);
    }

    /// <summary>Paths loaded so far (each is loaded once and kept).</summary>
    internal IEnumerable<string> LoadedPaths => _objects.Keys;

    /// <summary>The template at a path, or null (with an error line) when there is none or the path is refused.</summary>
    public SceneObject? Load(string path)
    {
        if (!ResourcePath.TryNormalise(path, out var p))
        {
            _log.Error($"Refused resource path '{path}': paths stay inside the content folder");
            return null;
        }
        if (_objects.TryGetValue(p, out var cached)) return cached;
        SceneObject? loaded = null;
        try
        {
            if (_factories.TryGetValue(p, out var factory)) loaded = factory();
            else
            {
                foreach (var loader in _loaders)
                {
                    var full = Path.Combine(ContentRoot, p + loader.Extension);
                    if (File.Exists(full)) { loaded = loader.Load(p, full, this); break; }
                }
            }
        }
        catch (Exception e)
        {
            _log.Error($"Could not load resource '{p}': {e.Message}");
            loaded = null;
        }
        if (loaded == null) _log.Error($"No resource at '{p}'");
        _objects[p] = loaded;
        return loaded;
    }

    /// <summary>The component of a type on the template's root.</summary>
    public T? Load<T>(string path) where T : class => Load(path)?.GetComponent<T>();

    /// <summary>Every template directly inside a folder, in ordinal order of their paths.</summary>
    public List<SceneObject> LoadAll(string folder)
    {
        var result = new List<SceneObject>();
        if (!ResourcePath.TryNormalise(folder, out var f))
        {
            _log.Error($"Refused resource folder '{folder}'");
            return result;
        }
        var prefix = f + "/";
        var paths = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var key in _factories.Keys)
            if (key.StartsWith(prefix, StringComparison.Ordinal) && key.IndexOf('/', prefix.Length) < 0) paths.Add(key);
        var dir = Path.Combine(ContentRoot, f);
        if (Directory.Exists(dir))
        {
            foreach (var loader in _loaders)
                foreach (var file in Directory.GetFiles(dir, "*" + loader.Extension))
                {
                    var name = Path.GetFileName(file);
                    paths.Add(prefix + name[..^loader.Extension.Length]);
                }
        }
        foreach (var p in paths)
        {
            var o = Load(p);
            if (o != null) result.Add(o);
        }
        return result;
    }

    /// <summary>A text resource: registered, or a file at the path (tried as given, then with ".txt" and ".json").</summary>
    public string? LoadText(string path)
    {
        if (!ResourcePath.TryNormalise(path, out var p))
        {
            _log.Error($"Refused resource path '{path}': paths stay inside the content folder");
            return null;
        }
        if (_texts.TryGetValue(p, out var cached)) return cached;
        string? text = null;
        if (_registeredTexts.TryGetValue(p, out var reg)) text = reg;
        else
        {
            foreach (var ext in new[] { "", ".txt", ".json" })
            {
                var full = Path.Combine(ContentRoot, p + ext);
                if (File.Exists(full)) { text = File.ReadAllText(full); break; }
            }
        }
        if (text == null) _log.Error($"No text resource at '{p}'");
        _texts[p] = text;
        return text;
    }

    /// <summary>A full path inside the content folder for a resource path, or null when the path is refused.</summary>
    public string? FilePath(string path, string extension = "")
    {
        if (!ResourcePath.TryNormalise(path, out var p)) return null;
        return Path.Combine(ContentRoot, p + extension);
    }
}
