namespace Nodewalk.Game.Audio;

using Nodewalk.Engine;

/// <summary>
/// The game's sounds, made from the recipe files in a content folder's sounds/ directory. All recipes are read
/// (and checked) at load; each clip is rendered the first time it is asked for and kept. Long clips (music) can
/// be rendered on worker threads ahead of use: a render is a pure function of its recipe, so whichever thread
/// asks first renders it and every other caller waits for that one render.
/// </summary>
public sealed class SoundLibrary
{
    public const string RecipeExtension = ".recipe";

    private readonly Dictionary<string, SoundRecipe> recipes = new(StringComparer.Ordinal);
    // Filled once in the constructor and only read afterwards, so any thread may look entries up.
    private readonly Dictionary<string, Entry> clips = new(StringComparer.Ordinal);

    private sealed class Entry
    {
        public Entry(SoundRecipe recipe, Func<SoundRecipe, AudioClip> render)
            => Clip = new Lazy<AudioClip>(() => render(recipe), LazyThreadSafetyMode.ExecutionAndPublication);
        public readonly Lazy<AudioClip> Clip;
        // Queued for a worker (set after InBackground, read before it, so Started && !InBackground means it ended).
        public volatile bool Started;
        // The worker has not finished the render (successfully or not).
        public volatile bool InBackground;
    }
    private readonly List<string> names = new();

    public SoundLibrary(IEnumerable<SoundRecipe> recipes) : this(recipes, SynthRenderer.Render) { }

    /// <summary>A library whose clips come from <paramref name="render"/> (the synthesizer, or a stand-in in tests).</summary>
    public SoundLibrary(IEnumerable<SoundRecipe> recipes, Func<SoundRecipe, AudioClip> render)
    {
        ArgumentNullException.ThrowIfNull(recipes);
        ArgumentNullException.ThrowIfNull(render);
        foreach (var r in recipes)
        {
            if (this.recipes.TryGetValue(r.Name, out var first))
                throw new RecipeException(r.FileName, r.Line, $"sound '{r.Name}' is already defined at {first.FileName}:{first.Line}");
            this.recipes.Add(r.Name, r);
            clips.Add(r.Name, new Entry(r, render));
            names.Add(r.Name);
        }
    }

    /// <summary>
    /// Reads every *.recipe file in <paramref name="contentRoot"/>/sounds (or in <paramref name="contentRoot"/> itself
    /// when it has no sounds folder). Throws <see cref="RecipeException"/> for the first bad recipe.
    /// </summary>
    public static SoundLibrary LoadFrom(string contentRoot) => LoadFrom(contentRoot, SynthRenderer.Render);

    /// <summary>As <see cref="LoadFrom(string)"/>, with clips made by <paramref name="render"/> (such as a <see cref="RenderedSoundCache"/>).</summary>
    public static SoundLibrary LoadFrom(string contentRoot, Func<SoundRecipe, AudioClip> render)
    {
        ArgumentNullException.ThrowIfNull(contentRoot);
        ArgumentNullException.ThrowIfNull(render);
        string folder = Path.Combine(contentRoot, "sounds");
        if (!Directory.Exists(folder)) folder = contentRoot;
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"No sound recipes folder at '{Path.Combine(contentRoot, "sounds")}'");
        var files = Directory.GetFiles(folder, "*" + RecipeExtension);
        Array.Sort(files, StringComparer.Ordinal);
        var all = new List<SoundRecipe>();
        foreach (var file in files) all.AddRange(RecipeParser.ParseFile(file));
        return new SoundLibrary(all, render);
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

    /// <summary>
    /// The clip for <paramref name="name"/>: rendered now on this thread if nobody has started it, waited for
    /// if a worker is rendering it. False for an unknown name.
    /// </summary>
    public bool TryGet(string name, out AudioClip clip)
    {
        if (!clips.TryGetValue(name, out var entry))
        {
            clip = null!;
            return false;
        }
        clip = entry.Clip.Value;
        return true;
    }

    /// <summary>
    /// True when <see cref="Get"/> would return at once: the clip is rendered (or its background render ended in
    /// the error <see cref="Get"/> will throw). False while it renders, before anyone asked, and for unknown names.
    /// </summary>
    public bool IsReady(string name)
        => clips.TryGetValue(name, out var e) && (e.Clip.IsValueCreated || (e.Started && !e.InBackground));

    /// <summary>A worker is rendering the clip now; <see cref="Get"/> would wait for it.</summary>
    public bool IsRendering(string name)
        => clips.TryGetValue(name, out var e) && e.InBackground && !e.Clip.IsValueCreated;

    /// <summary>
    /// Starts rendering the named clips on worker threads; names already rendered, already rendering or unknown
    /// are skipped. The returned task ends when all of them have (a failed render fails again on <see cref="Get"/>).
    /// <paramref name="unhurried"/> clips (music, needed later) go to <see cref="RenderWorkers"/>, in this order;
    /// the others to the thread pool, side by side, as the boot may soon wait for them.
    /// </summary>
    public Task PrerenderInBackground(IEnumerable<string> names, bool unhurried = false)
    {
        ArgumentNullException.ThrowIfNull(names);
        var started = new List<Task>();
        foreach (var name in names)
        {
            if (!clips.TryGetValue(name, out var entry)) continue;
            lock (entry)
            {
                if (entry.Started || entry.Clip.IsValueCreated) continue;
                entry.InBackground = true;
                entry.Started = true;
            }
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            void Render()
            {
                try { _ = entry.Clip.Value; }
                catch (Exception) { /* kept by the Lazy; whoever needs the clip gets it */ }
                finally
                {
                    entry.InBackground = false;
                    done.SetResult();
                }
            }
            if (unhurried) RenderWorkers.Run(Render);
            else ThreadPool.QueueUserWorkItem(_ => Render());
            started.Add(done.Task);
        }
        return Task.WhenAll(started);
    }

    /// <summary>Renders every sound not rendered yet (for a loading screen).</summary>
    public void RenderAll()
    {
        foreach (var name in names) Get(name);
    }
}
