using System.Globalization;
using System.Numerics;

namespace Bowling.Game.Platform;

/// <summary>The five kinds of value a remote call or a view's stream carries.</summary>
public enum RpcArgKind : byte { Int = 1, Float = 2, Bool = 3, String = 4, Vector = 5 }

/// <summary>
/// One positional value of a remote call: a 32-bit int, a 32-bit float, a bool, a string or a three-float
/// vector. Game code passes plain values; the conversions make them arguments without boxing.
/// </summary>
public readonly struct RpcArg : IEquatable<RpcArg>
{
    private readonly int number;
    private readonly Vector3 vector;
    private readonly string? text;

    private RpcArg(RpcArgKind kind, int number, Vector3 vector, string? text)
    {
        Kind = kind;
        this.number = number;
        this.vector = vector;
        this.text = text;
    }

    public RpcArgKind Kind { get; }

    public int Int => Kind == RpcArgKind.Int ? number : throw WrongKind(RpcArgKind.Int);
    public float Float => Kind == RpcArgKind.Float ? vector.X : throw WrongKind(RpcArgKind.Float);
    public bool Bool => Kind == RpcArgKind.Bool ? number != 0 : throw WrongKind(RpcArgKind.Bool);
    public string String => Kind == RpcArgKind.String ? text! : throw WrongKind(RpcArgKind.String);
    public Vector3 Vector => Kind == RpcArgKind.Vector ? vector : throw WrongKind(RpcArgKind.Vector);

    public static implicit operator RpcArg(int value) => new(RpcArgKind.Int, value, default, null);
    public static implicit operator RpcArg(float value) => new(RpcArgKind.Float, 0, new Vector3(value, 0f, 0f), null);
    public static implicit operator RpcArg(bool value) => new(RpcArgKind.Bool, value ? 1 : 0, default, null);
    public static implicit operator RpcArg(string value) => new(RpcArgKind.String, 0, default, value ?? throw new ArgumentNullException(nameof(value)));
    public static implicit operator RpcArg(Vector3 value) => new(RpcArgKind.Vector, 0, value, null);

    /// <summary>The value as the handler's parameter receives it.</summary>
    public object ToObject() => Kind switch
    {
        RpcArgKind.Int => number,
        RpcArgKind.Float => vector.X,
        RpcArgKind.Bool => number != 0,
        RpcArgKind.String => text!,
        RpcArgKind.Vector => vector,
        _ => throw new InvalidOperationException("An empty argument has no value."),
    };

    /// <summary>The kind a handler's parameter of this type takes; null for a type no call can carry.</summary>
    public static RpcArgKind? KindOf(Type type) =>
        type == typeof(int) ? RpcArgKind.Int
        : type == typeof(float) ? RpcArgKind.Float
        : type == typeof(bool) ? RpcArgKind.Bool
        : type == typeof(string) ? RpcArgKind.String
        : type == typeof(Vector3) ? RpcArgKind.Vector
        : null;

    /// <summary>False for the default value, which carries nothing.</summary>
    public bool HasValue => Kind != 0;

    public override string ToString() => Kind switch
    {
        RpcArgKind.Int => number.ToString(CultureInfo.InvariantCulture),
        RpcArgKind.Float => vector.X.ToString("R", CultureInfo.InvariantCulture),
        RpcArgKind.Bool => number != 0 ? "true" : "false",
        RpcArgKind.String => "\"" + text + "\"",
        RpcArgKind.Vector => vector.ToString("R", CultureInfo.InvariantCulture),
        _ => "(none)",
    };

    private InvalidOperationException WrongKind(RpcArgKind wanted) => new($"The argument is {Kind}, not {wanted}.");

    public bool Equals(RpcArg other) =>
        Kind == other.Kind && number == other.number && vector.Equals(other.vector) && string.Equals(text, other.text, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is RpcArg other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(Kind, number, vector, text);
    public static bool operator ==(RpcArg a, RpcArg b) => a.Equals(b);
    public static bool operator !=(RpcArg a, RpcArg b) => !a.Equals(b);
}

/// <summary>The bounds every remote call, stream and instantiation keeps, checked where it is sent and again where it arrives.</summary>
public static class RemoteCallLimits
{
    /// <summary>Longest method or template name, in characters.</summary>
    public const int MaxNameLength = 64;

    /// <summary>Most positional arguments of one call (the longest call of the game has eight).</summary>
    public const int MaxArguments = 16;

    /// <summary>Longest string argument, in characters.</summary>
    public const int MaxStringLength = 256;

    /// <summary>Most values one view writes into its stream per update.</summary>
    public const int MaxStreamValues = 16;

    /// <summary>View ids of one actor span this many numbers: actor n owns n × this to n × this + (this − 1); scene views lie below it.</summary>
    public const int ViewIdsPerActor = 1000;

    /// <summary>Why the name and arguments break a bound; null when they keep them all.</summary>
    public static string? Check(string? name, ReadOnlySpan<RpcArg> args, int maxArguments = MaxArguments)
    {
        if (string.IsNullOrEmpty(name)) return "no name";
        if (name.Length > MaxNameLength) return $"a name of {name.Length} characters (at most {MaxNameLength})";
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'))
                return "a name with characters other than letters, digits, '_', '-' and '.'";
        if (args.Length > maxArguments) return $"{args.Length} arguments (at most {maxArguments})";
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            switch (a.Kind)
            {
                case RpcArgKind.String when a.String.Length > MaxStringLength:
                    return $"argument {i + 1} is a string of {a.String.Length} characters (at most {MaxStringLength})";
                // Non-finite numbers would reach the physics as positions and velocities.
                case RpcArgKind.Float when !float.IsFinite(a.Float):
                    return $"argument {i + 1} is not a finite number";
                case RpcArgKind.Vector when !(float.IsFinite(a.Vector.X) && float.IsFinite(a.Vector.Y) && float.IsFinite(a.Vector.Z)):
                    return $"argument {i + 1} is not a finite vector";
                case 0:
                    return $"argument {i + 1} is empty";
            }
        }
        return null;
    }
}
