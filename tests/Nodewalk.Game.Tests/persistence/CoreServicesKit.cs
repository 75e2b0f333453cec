namespace Nodewalk.Game.Tests;

using Nodewalk.Engine;

/// <summary>A headless world with a main scene holding the persistent services, for the persistence, flow and audio tests.</summary>
internal static class CoreServicesKit
{
    public const string Main = "Main";

    public static string ContentRoot =>
        TextResources.FindContentRoot() ?? throw new InvalidOperationException("No content folder above the test run");

    /// <summary>A harness on <paramref name="prefs"/> (a fresh in-memory store when null) with the real content folder.</summary>
    public static Harness NewHarness(PreferenceStore? prefs = null, float fps = 60f)
    {
        var h = new Harness(fps);
        if (prefs is not null) h.World.Prefs = prefs;
        h.World.Resources = new TextResources(ContentRoot);
        return h;
    }

    /// <summary>Registers and loads the main scene with the given builder and marks it persistent.</summary>
    public static Scene LoadMain(Harness h, Action build)
    {
        h.Register(Main, _ => build());
        var scene = h.Load(Main);
        scene.Persistent = true;
        return scene;
    }

    public static string Xml(string text) => text.ReplaceLineEndings("\n");

    /// <summary>A store holding the given keys, as an earlier run would have left it.</summary>
    public static PreferenceStore Store(params (string Key, string Value)[] entries)
    {
        var store = PreferenceStore.InMemory();
        foreach (var (k, v) in entries) store.SetString(k, v);
        return store;
    }
}
