using BenchmarkDotNet.Running;

namespace Kelvanth.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // Not a benchmark: start-up of the desktop program against an empty window, `--startup [rounds] [build folders]`.
        if (StartupTimes.TryRun(args)) return 0;
        // Not a benchmark: compare two screenshots, `--diff-png A.png B.png [MARKED.png]`.
        if (args.Length > 0 && args[0] == "--diff-png") return PictureDiff.Run(args[1..]);
        // Not a benchmark: the balance report of whole battles, `--balance [seeds] [content folder]`.
        if (args.Length > 0 && args[0] == "--balance")
        {
            int seeds = args.Length > 1 && int.TryParse(args[1], out int n) && n > 0 ? n : 20;
            string content = args.Length > 2 ? args[2] : Path.Combine(AppContext.BaseDirectory, "content");
            Console.Write(BalanceCheck.Run(content, seeds));
            return 0;
        }
        // Not BenchmarkDotNet either: frames paced at 60 fps in fresh processes, `--battle-paced [processes] [frames]`.
        if (PacedBattleFrame.TryRun(args)) return 0;
        // Each search timed alone on random islands, with the plain form beside it: `--path-times [islands]`.
        if (PathSearchTimes.TryRun(args)) return 0;
        // What a save point costs the frame loop, the old way and the new one, in fresh processes: `--save-points [processes] [saves]`.
        if (SavePointTimes.TryRun(args)) return 0;
        // Damaged stores, broken content and SIGKILLs during saves, counted: `--store-faults [kills]`.
        if (StoreFaultRun.TryRun(args)) return 0;
        // The real window under a seeded mouse monkey, memory sampled each minute: `--soak [minutes] [seed] [data folder]`.
        if (SoakRun.TryRun(args)) return 0;
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
