namespace Kelvanth.Bench;

/// <summary>
/// <c>--diff-png A.png B.png [MARKED.png]</c>: compares two screenshots pixel by pixel (before and after a drawing
/// change), prints where they differ and optionally writes A in grey with the differing pixels in red.
/// Exit code 0 when identical, 1 when they differ, 2 when they cannot be compared.
/// </summary>
public static class PictureDiff
{
    public static int Run(IReadOnlyList<string> args)
    {
        if (args.Count < 2)
        {
            Console.Error.WriteLine("usage: --diff-png A.png B.png [MARKED.png]");
            return 2;
        }
        try
        {
            var a = PngReader.Read(args[0]);
            var b = PngReader.Read(args[1]);
            byte[]? mask = args.Count > 2 ? new byte[a.Rgba.Length] : null;
            var diff = PictureDifference.Of(a, b, mask);
            Console.WriteLine($"{Path.GetFileName(args[0])} / {Path.GetFileName(args[1])}: {diff}");
            if (mask != null && !diff.Identical)
            {
                using var file = File.Create(args[2]);
                PngWriter.Write(file, a.Width, a.Height, mask);
            }
            return diff.Identical ? 0 : 1;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 2;
        }
    }
}
