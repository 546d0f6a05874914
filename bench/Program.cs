using BenchmarkDotNet.Running;
using Tressvane.Bench;

// "window ..." times the window's frame beside a raw program's (see WindowFrames); anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "window") return WindowFrames.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
