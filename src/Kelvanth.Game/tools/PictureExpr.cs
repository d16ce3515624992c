/*
 * Computes a recipe expression with a recursive-descent parser that works out values while reading
 * and builds no tree. Eval enters at Ternary, and each level calls the next tighter one: Compare,
 * Sum, Product, Unary, Atom. Atom goes back to Ternary for parentheses and function arguments. The
 * levels share Pos, which only moves forward, so each must leave it right after what it consumed.
 */
using System.Globalization;
using Kelvanth.Engine.Generation;

namespace Kelvanth.Game;

/// <summary>
/// Arithmetic in recipe values ("=4+$f*3"): numbers, $variables, + - * / %, parentheses, comparisons
/// (1 or 0), cond ? a : b, and a few functions. Evaluated once when recipes are compiled, never per frame.
/// </summary>
internal static class PictureExpr
{
    /// <summary>
    /// Gives a variable's value, or null if the name is unknown. Atom accepts a double, a bool or a
    /// string holding a plain number; a boxed int is refused.
    /// </summary>
    public delegate object? Lookup(string name);

    /// <summary>
    /// The text must come without its leading '=', which Atom would reject. Leftover text is an
    /// error too: "2 3" stops after the 2 and reports '3' at position 3.
    /// </summary>
    public static double Eval(string text, Lookup lookup)
    {
        var p = new Parser(text, lookup);
        double v = p.Ternary();
        p.SkipSpace();
        if (p.Pos < text.Length) throw new FormatException($"unexpected '{text[p.Pos]}' at {p.Pos + 1} in \"{text}\"");
        return v;
    }

    /// <summary>Stable pseudo-random value in [0, 1) for integer arguments.</summary>
    public static double Rand(double a, double b) => ValueNoise.Lattice((int)Math.Floor(a), (int)Math.Floor(b), 0x2f6b3a);

    private sealed class Parser(string text, Lookup lookup)
    {
        public int Pos;

        public void SkipSpace()
        {
            while (Pos < text.Length && char.IsWhiteSpace(text[Pos])) Pos++;
        }

        /// <summary>
        /// Skips spaces even when the token does not match, which is harmless because spaces carry
        /// no meaning between tokens. At the end of the text it returns false.
        /// </summary>
        private bool Eat(string s)
        {
            SkipSpace();
            if (string.CompareOrdinal(text, Pos, s, 0, s.Length) != 0) return false;
            Pos += s.Length;
            return true;
        }

        /// <summary>
        /// Both branches are computed before one is picked, since reading and evaluating are one
        /// step. So "1 ? 2 : 1/0" still throws for the division.
        /// </summary>
        public double Ternary()
        {
            double c = Compare();
            if (!Eat("?")) return c;
            double a = Ternary();
            if (!Eat(":")) throw Error("expected ':'");
            double b = Ternary();
            return c != 0 ? a : b;
        }

        private double Compare()
        {
            double a = Sum();
            while (true)
            {
                // The two-character operators are tried first; otherwise "<" would match the start
                // of "<=" and leave a stray "=". Chains run left to right: 3 > 2 > 1 becomes 1 >
                // 1, which is 0.
                if (Eat("<=")) a = a <= Sum() ? 1 : 0;
                else if (Eat(">=")) a = a >= Sum() ? 1 : 0;
                else if (Eat("==")) a = a == Sum() ? 1 : 0;
                else if (Eat("!=")) a = a != Sum() ? 1 : 0;
                else if (Eat("<")) a = a < Sum() ? 1 : 0;
                else if (Eat(">")) a = a > Sum() ? 1 : 0;
                else return a;
            }
        }

        /// <summary>
        /// The loop groups from the left, so 10-4-3 is 3; recursing on the right side would give 9.
        /// </summary>
        private double Sum()
        {
            double a = Product();
            while (true)
            {
                if (Eat("+")) a += Product();
                else if (Eat("-")) a -= Product();
                else return a;
            }
        }

        private double Product()
        {
            double a = Unary();
            while (true)
            {
                if (Eat("*")) a *= Unary();
                else if (Eat("/"))
                {
                    double b = Unary();
                    // Doubles would quietly yield infinity or NaN here, so a zero divisor is
                    // reported instead.
                    if (b == 0) throw Error("division by zero");
                    a /= b;
                }
                else if (Eat("%"))
                {
                    double b = Unary();
                    if (b == 0) throw Error("division by zero");
                    // With -1 % 4 the floor is -1, so the result is -1 + 4 = 3, where C#'s own %
                    // gives -1.
                    a -= Math.Floor(a / b) * b; // always non-negative for positive b, handy for wrapping frames
                }
                else return a;
            }
        }

        /// <summary>
        /// A sign binds tighter than the operators in Product: -7 % 3 is (-7) % 3, which is 2.
        /// </summary>
        private double Unary()
        {
            if (Eat("-")) return -Unary();
            if (Eat("+")) return Unary();
            return Atom();
        }

        private double Atom()
        {
            SkipSpace();
            if (Pos >= text.Length) throw Error("unexpected end");
            char c = text[Pos];
            if (c == '(')
            {
                Pos++;
                double v = Ternary();
                if (!Eat(")")) throw Error("expected ')'");
                return v;
            }
            if (char.IsDigit(c) || c == '.')
            {
                int start = Pos;
                while (Pos < text.Length && (char.IsDigit(text[Pos]) || text[Pos] == '.')) Pos++;
                // The invariant culture keeps '.' as the decimal point on every system. The scan
                // takes any run of digits and dots, so "1.2.3" fails in Parse; exponents such as
                // 1e3 are not read.
                return double.Parse(text.AsSpan(start, Pos - start), NumberStyles.Float, CultureInfo.InvariantCulture);
            }
            if (c == '$')
            {
                Pos++;
                string name = Ident();
                object? v = lookup(name);
                return v switch
                {
                    double d => d,
                    bool b => b ? 1 : 0,
                    string s when double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) => d,
                    null => throw Error($"unknown variable ${name}"),
                    _ => throw Error($"${name} is not a number"),
                };
            }
            if (char.IsLetter(c))
            {
                string fn = Ident();
                // The one name used without parentheses, so it is checked before "(" is demanded.
                if (fn == "pi") return Math.PI;
                if (!Eat("(")) throw Error($"unknown name '{fn}'");
                var args = new List<double>(3);
                // An empty list is let through here; the count check in Call rejects it.
                if (!Eat(")"))
                {
                    do args.Add(Ternary()); while (Eat(","));
                    if (!Eat(")")) throw Error("expected ')'");
                }
                return Call(fn, args);
            }
            throw Error($"unexpected '{c}'");
        }

        private double Call(string fn, List<double> a)
        {
            void Need(int n)
            {
                if (a.Count != n) throw Error($"{fn} takes {n} argument(s)");
            }
            switch (fn)
            {
                case "floor": Need(1); return Math.Floor(a[0]);
                case "ceil": Need(1); return Math.Ceiling(a[0]);
                // Halves go away from zero: 2.5 gives 3 and -2.5 gives -3, while the default
                // rounding would give 2 and -2.
                case "round": Need(1); return Math.Round(a[0], MidpointRounding.AwayFromZero);
                case "abs": Need(1); return Math.Abs(a[0]);
                // A negative argument counts as 0, which avoids NaN.
                case "sqrt": Need(1); return Math.Sqrt(Math.Max(0, a[0]));
                case "sin": Need(1); return Math.Sin(a[0]);
                case "cos": Need(1); return Math.Cos(a[0]);
                case "min": Need(2); return Math.Min(a[0], a[1]);
                case "max": Need(2); return Math.Max(a[0], a[1]);
                // Math.Clamp throws when the lower bound exceeds the upper, so the upper is raised
                // to meet it: clamp(5, 8, 2) gives 8.
                case "clamp": Need(3); return Math.Clamp(a[0], a[1], Math.Max(a[1], a[2]));
                // The factor is not limited to 0..1: lerp(10, 20, 1.5) gives 25.
                case "lerp": Need(3); return a[0] + (a[1] - a[0]) * a[2];
                case "rand":
                    if (a.Count is < 1 or > 2) throw Error("rand takes 1 or 2 arguments");
                    // Rand floors its arguments, so rand(3.7) equals rand(3).
                    return Rand(a[0], a.Count == 2 ? a[1] : 0);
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
