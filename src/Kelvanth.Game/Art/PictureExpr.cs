/*
 * Turns the text of an arithmetic expression into a tree of closures and runs that tree against a
 * variable lookup. Compile hands out a cached tree or lets a Parser read the text by recursive
 * descent, one method per precedence level, from Ternary as the loosest down to Atom. The levels
 * share the cursor Pos, which only moves forward. Syntax errors and wrong argument counts surface
 * while parsing; unknown variables and division by zero surface only when the tree is called with
 * a Lookup.
 */
using System.Globalization;

namespace Kelvanth.Game.Art;

/// <summary>
/// Arithmetic in recipe values ("=4+$f*3"): numbers, $variables, + - * / %, parentheses, comparisons
/// (1 or 0), cond ? a : b, and a few functions. Evaluated once when recipes are compiled, never per frame.
/// </summary>
internal static class PictureExpr
{
    /// <summary>
    /// Gets the name without its $ and returns null for an unknown one. Atom accepts a double, a
    /// bool or a numeric string; another type, even a boxed int, is reported as not a number.
    /// </summary>
    public delegate object? Lookup(string name);

    /// <summary>A parsed expression; evaluating it only walks the tree.</summary>
    public delegate double Compiled(Lookup lookup);

    /// <summary>
    /// Keyed by the exact text, so "1+2" and "1 + 2" are separate entries. A tree holds no variable
    /// values, which lets one entry serve different lookups. Text that fails to parse is not stored
    /// and throws again next time.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Compiled> cache = new(StringComparer.Ordinal);

    public static double Eval(string text, Lookup lookup) => Compile(text)(lookup);

    /// <summary>Parses once per distinct text (recipes repeat the same expressions across frames and repeats).</summary>
    public static Compiled Compile(string text)
    {
        if (cache.TryGetValue(text, out var c)) return c;
        var p = new Parser(text);
        c = p.Ternary();
        p.SkipSpace();
        // Ternary stops at the first character it can't use, so leftovers must be rejected here.
        // "1 2" stops with Pos at 2 and reports '2' at 3, counting from one.
        if (p.Pos < text.Length) throw new FormatException($"unexpected '{text[p.Pos]}' at {p.Pos + 1} in \"{text}\"");
        cache.TryAdd(text, c);
        return c;
    }

    /// <summary>Stable pseudo-random value in [0, 1) for integer arguments.</summary>
    public static double Rand(double a, double b) => ValueNoise.Lattice((int)Math.Floor(a), (int)Math.Floor(b), 0x2f6b3a);

    private sealed class Parser(string text)
    {
        public int Pos;

        public void SkipSpace()
        {
            while (Pos < text.Length && char.IsWhiteSpace(text[Pos])) Pos++;
        }

        /// <summary>
        /// Consumes s if it comes next. On a mismatch only white space has been passed, so the
        /// caller can try another token from the same place.
        /// </summary>
        private bool Eat(string s)
        {
            SkipSpace();
            if (string.CompareOrdinal(text, Pos, s, 0, s.Length) != 0) return false;
            Pos += s.Length;
            return true;
        }

        /// <summary>
        /// Both branches recurse, so a chain of conditions groups to the right. Only the chosen
        /// branch runs: "$n == 0 ? 0 : 8 / $n" gives 0 for n = 0 instead of throwing.
        /// </summary>
        public Compiled Ternary()
        {
            Compiled c = Compare();
            if (!Eat("?")) return c;
            Compiled a = Ternary();
            if (!Eat(":")) throw Error("expected ':'");
            Compiled b = Ternary();
            return l => c(l) != 0 ? a(l) : b(l);
        }

        private Compiled Compare()
        {
            Compiled a = Sum();
            while (true)
            {
                // Holds the tree built so far in a variable that is new on each pass. A lambda
                // that used a itself would see its later value and call itself without end. Sum
                // and Product rely on the same copy.
                Compiled x = a;
                // Two-character operators are tried first, or "<=" would be eaten as "<" and leave
                // a stray "=". Chains run left to right: 3 > 2 > 1 becomes 1 > 1, which is 0.
                if (Eat("<=")) { var y = Sum(); a = l => x(l) <= y(l) ? 1 : 0; }
                else if (Eat(">=")) { var y = Sum(); a = l => x(l) >= y(l) ? 1 : 0; }
                else if (Eat("==")) { var y = Sum(); a = l => x(l) == y(l) ? 1 : 0; }
                else if (Eat("!=")) { var y = Sum(); a = l => x(l) != y(l) ? 1 : 0; }
                else if (Eat("<")) { var y = Sum(); a = l => x(l) < y(l) ? 1 : 0; }
                else if (Eat(">")) { var y = Sum(); a = l => x(l) > y(l) ? 1 : 0; }
                else return a;
            }
        }

        private Compiled Sum()
        {
            Compiled a = Product();
            while (true)
            {
                Compiled x = a;
                if (Eat("+")) { var y = Product(); a = l => x(l) + y(l); }
                else if (Eat("-")) { var y = Product(); a = l => x(l) - y(l); }
                else return a;
            }
        }

        private Compiled Product()
        {
            Compiled a = Unary();
            while (true)
            {
                Compiled x = a;
                // The lambdas capture this local, so a cached tree keeps the string and not the
                // parser.
                string t = text;
                if (Eat("*")) { var y = Unary(); a = l => x(l) * y(l); }
                else if (Eat("/"))
                {
                    var y = Unary();
                    a = l =>
                    {
                        double b = y(l);
                        if (b == 0) throw new FormatException($"division by zero in \"{t}\"");
                        return x(l) / b;
                    };
                }
                else if (Eat("%"))
                {
                    var y = Unary();
                    // always non-negative for a positive divisor, handy for wrapping frames
                    a = l =>
                    {
                        double b = y(l), v = x(l);
                        if (b == 0) throw new FormatException($"division by zero in \"{t}\"");
                        // Rounding down gives the result the sign of the divisor: -1 % 4 is -1 -
                        // (-1 * 4) = 3, where the C# operator gives -1.
                        return v - Math.Floor(v / b) * b;
                    };
                }
                else return a;
            }
        }

        /// <summary>
        /// Signs bind tighter than * and / and may be repeated: "2*-3" is -6 and "--3" is 3.
        /// </summary>
        private Compiled Unary()
        {
            if (Eat("-")) { var x = Unary(); return l => -x(l); }
            if (Eat("+")) return Unary();
            return Atom();
        }

        private Compiled Atom()
        {
            SkipSpace();
            if (Pos >= text.Length) throw Error("unexpected end");
            char c = text[Pos];
            if (c == '(')
            {
                Pos++;
                var v = Ternary();
                if (!Eat(")")) throw Error("expected ')'");
                return v;
            }
            if (char.IsDigit(c) || c == '.')
            {
                int start = Pos;
                while (Pos < text.Length && (char.IsDigit(text[Pos]) || text[Pos] == '.')) Pos++;
                // The scan takes digits and dots only. "1.2.3" is taken whole and fails in Parse,
                // while "1e3" reads 1 and leaves "e3" to be rejected.
                double n = double.Parse(text.AsSpan(start, Pos - start), NumberStyles.Float, CultureInfo.InvariantCulture);
                return _ => n;
            }
            if (c == '$')
            {
                Pos++;
                string name = Ident();
                string t = text;
                // The name is looked up on each evaluation, not while parsing, so the tree follows
                // whatever lookup it is given.
                return l => l(name) switch
                {
                    double d => d,
                    bool b => b ? 1 : 0,
                    string s when double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) => d,
                    null => throw new FormatException($"unknown variable ${name} in \"{t}\""),
                    _ => throw new FormatException($"${name} is not a number in \"{t}\""),
                };
            }
            if (char.IsLetter(c))
            {
                string fn = Ident();
                if (fn == "pi") return _ => Math.PI;
                if (!Eat("(")) throw Error($"unknown name '{fn}'");
                var args = new List<Compiled>(3);
                if (!Eat(")"))
                {
                    do args.Add(Ternary()); while (Eat(","));
                    if (!Eat(")")) throw Error("expected ')'");
                }
                return Call(fn, args.ToArray());
            }
            throw Error($"unexpected '{c}'");
        }

        /// <summary>
        /// Name and argument count are checked while parsing, so the returned lambdas can index a
        /// without checks of their own.
        /// </summary>
        private Compiled Call(string fn, Compiled[] a)
        {
            void Need(int n)
            {
                if (a.Length != n) throw Error($"{fn} takes {n} argument(s)");
            }
            switch (fn)
            {
                case "floor": Need(1); return l => Math.Floor(a[0](l));
                case "ceil": Need(1); return l => Math.Ceiling(a[0](l));
                case "round": Need(1); return l => Math.Round(a[0](l), MidpointRounding.AwayFromZero);
                case "abs": Need(1); return l => Math.Abs(a[0](l));
                // A negative input counts as 0, which avoids a NaN result.
                case "sqrt": Need(1); return l => Math.Sqrt(Math.Max(0, a[0](l)));
                case "sin": Need(1); return l => Math.Sin(a[0](l));
                case "cos": Need(1); return l => Math.Cos(a[0](l));
                case "min": Need(2); return l => Math.Min(a[0](l), a[1](l));
                case "max": Need(2); return l => Math.Max(a[0](l), a[1](l));
                // Math.Clamp throws when the upper bound is below the lower, so the upper one is
                // raised first: clamp(5, 8, 2) runs with 8 and 8 and gives 8.
                case "clamp": Need(3); return l => { double lo = a[1](l); return Math.Clamp(a[0](l), lo, Math.Max(lo, a[2](l))); };
                case "lerp": Need(3); return l => { double x = a[0](l); return x + (a[1](l) - x) * a[2](l); };
                case "rand":
                    if (a.Length is < 1 or > 2) throw Error("rand takes 1 or 2 arguments");
                    return a.Length == 2 ? l => Rand(a[0](l), a[1](l)) : l => Rand(a[0](l), 0);
                default: throw Error($"unknown function '{fn}'");
            }
        }

        private string Ident()
        {
            int start = Pos;
            while (Pos < text.Length && (char.IsLetterOrDigit(text[Pos]) || text[Pos] == '_')) Pos++;
            if (Pos == start) throw Error("expected a name");
            return text[start..Pos];
        }

        private FormatException Error(string what) => new($"{what} in \"{text}\"");
    }
}
