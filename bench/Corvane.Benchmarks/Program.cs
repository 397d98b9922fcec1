/*
 * Runs one of five named comparisons when its name is the sole argument; any other command line
 * goes unchanged to BenchmarkDotNet's switcher.
 */
using BenchmarkDotNet.Running;

if (args is ["interleaved-pause"])
    Corvane.Benchmarks.InterleavedPause.Run();
else if (args is ["interleaved-preview"])
    Corvane.Benchmarks.InterleavedPreview.Run();
else if (args is ["interleaved-fill"])
    Corvane.Benchmarks.InterleavedFill.Run();
else if (args is ["first-fill"])
    Corvane.Benchmarks.InterleavedFirstFill.Run();
else if (args is ["idle-minute"])
    Corvane.Benchmarks.IdleMinute.Run();
else
    BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
