using Nodewalk.Desktop;

// Arguments → options → the window. Exit codes: 0 done, 1 the window failed, 2 a bad command line or scene,
// 3 a run no person plays (--frames, --bench-frames, --script, --click, --replay, --solve, --headless) in
// which the game caught a fault.
if (!DesktopOptions.TryParse(args, out var options, out var problem))
{
    Console.Error.WriteLine(problem);
    Console.Error.WriteLine("Run with --help for the options.");
    return 2;
}
if (options.Help)
{
    Console.WriteLine(DesktopOptions.HelpText);
    return 0;
}
if (options.Check) return LevelCheck.Run(options.CheckLevels, Nodewalk.Engine.TextResources.FindContentRoot(), Console.Out);
if (options.Headless) return DesignerRuns.RunHeadless(options, Console.Out, Console.Error);
return DesktopApp.Run(options, Console.Out, Console.Error);
