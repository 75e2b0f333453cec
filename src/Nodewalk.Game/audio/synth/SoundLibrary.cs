using Nodewalk.Engine;

namespace Nodewalk.Game;

/// <summary>
/// The game's sounds, made from the recipe files in a content folder's sounds/ directory. All recipes are read
/// (and checked) at load; each clip is rendered the first time it is asked for and kept.
/// </summary>
public sealed class SoundLibrary
{
    public const string RecipeExtension = ".recipe";

    private readonly Dictionary<string, SoundRecipe> recipes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    private readonly List<string> names = new();

    public SoundLibrary(IEnumerable<SoundRecipe> recipes)
    {
        ArgumentNullException.ThrowIfNull(recipes);
        foreach (var r in recipes)
        {
            if (this.recipes.TryGetValue(r.Name, out var first))
                throw new RecipeException(r.FileName, r.Line, $"sound '{r.Name}' is already defined at {first.FileName}:{first.Line}");
            this.recipes.Add(r.Name, r);
            names.Add(r.Name);
        }
    }

    /// <summary>
    /// Reads every *.recipe file in <paramref name="contentRoot"/>/sounds (or in <paramref name="contentRoot"/> itself
    /// when it has no sounds folder). Throws <see cref="RecipeException"/> for the first bad recipe.
    /// </summary>
    public static SoundLibrary LoadFrom(string contentRoot)
    {
        ArgumentNullException.ThrowIfNull(contentRoot);
        string folder = Path.Combine(contentRoot, "sounds");
        if (!Directory.Exists(folder)) folder = contentRoot;
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"No sound recipes folder at '{Path.Combine(contentRoot, "sounds")}'");
        var files = Directory.GetFiles(folder, "*" + RecipeExtension);
        Array.Sort(files, StringComparer.Ordinal);
        var all = new List<SoundRecipe>();
        foreach (var file in files) all.AddRange(RecipeParser.ParseFile(file));
        return new SoundLibrary(all);
    }

    /// <summary>Sound names in file order.</summary>
    public IEnumerable<string> Names => names;

    public int Count => names.Count;

    public bool Contains(string name) => recipes.ContainsKey(name);

    public SoundRecipe GetRecipe(string name) =>
        recipes.TryGetValue(name, out var r) ? r : throw new KeyNotFoundException($"No sound named '{name}'");

    /// <summary>The clip for <paramref name="name"/>, rendered now if this is the first request.</summary>
    public AudioClip Get(string name)
    {
        if (TryGet(name, out var clip)) return clip;
        throw new KeyNotFoundException($"No sound named '{name}'");
    }

    public bool TryGet(string name, out AudioClip clip)
    {
        if (clips.TryGetValue(name, out clip!)) return true;
        if (!recipes.TryGetValue(name, out var recipe))
        {
            clip = null!;
            return false;
        }
        clip = SynthRenderer.Render(recipe);
        clips.Add(name, clip);
        return true;
    }

    /// <summary>Renders every sound not rendered yet (for a loading screen).</summary>
    public void RenderAll()
    {
        foreach (var name in names) Get(name);
    }
}
