namespace Bowling.Realtime.Protocol;

/// <summary>The kinds of value a remote call, a stream or a property carries.</summary>
public enum RtValueKind : byte { Int = 1, Float = 2, Bool = 3, String = 4, Vector3 = 5 }

/// <summary>Three floats: a position, a velocity or Euler angles.</summary>
public readonly record struct RtVector3(float X, float Y, float Z);

/// <summary>A rotation as four floats (x, y, z, w).</summary>
public readonly record struct RtQuaternion(float X, float Y, float Z, float W)
{
    public static readonly RtQuaternion Identity = new(0, 0, 0, 1);
}

/// <summary>One typed value: a 32-bit int, a 32-bit float, a bool, a bounded string or a three-float vector.</summary>
public readonly struct RtValue : IEquatable<RtValue>
{
    private readonly float x, y, z;
    private readonly int integer;
    private readonly string? text;

    private RtValue(RtValueKind kind, int integer, float x, float y, float z, string? text)
    {
        Kind = kind;
        this.integer = integer;
        this.x = x;
        this.y = y;
        this.z = z;
        this.text = text;
    }

    public RtValueKind Kind { get; }

    public static RtValue Of(int value) => new(RtValueKind.Int, value, 0, 0, 0, null);
    public static RtValue Of(float value) => new(RtValueKind.Float, 0, value, 0, 0, null);
    public static RtValue Of(bool value) => new(RtValueKind.Bool, value ? 1 : 0, 0, 0, 0, null);
    public static RtValue Of(string value) => new(RtValueKind.String, 0, 0, 0, 0, value ?? throw new ArgumentNullException(nameof(value)));
    public static RtValue Of(RtVector3 value) => new(RtValueKind.Vector3, 0, value.X, value.Y, value.Z, null);

    public static implicit operator RtValue(int value) => Of(value);
    public static implicit operator RtValue(float value) => Of(value);
    public static implicit operator RtValue(bool value) => Of(value);
    public static implicit operator RtValue(string value) => Of(value);
    public static implicit operator RtValue(RtVector3 value) => Of(value);

    public int AsInt => Kind == RtValueKind.Int ? integer : throw Wrong(RtValueKind.Int);
    public float AsFloat => Kind == RtValueKind.Float ? x : throw Wrong(RtValueKind.Float);
    public bool AsBool => Kind == RtValueKind.Bool ? integer != 0 : throw Wrong(RtValueKind.Bool);
    public string AsString => Kind == RtValueKind.String ? text! : throw Wrong(RtValueKind.String);
    public RtVector3 AsVector3 => Kind == RtValueKind.Vector3 ? new RtVector3(x, y, z) : throw Wrong(RtValueKind.Vector3);

    /// <summary>The value boxed as its natural type (int, float, bool, string or <see cref="RtVector3"/>).</summary>
    public object ToObject() => Kind switch
    {
        RtValueKind.Int => integer,
        RtValueKind.Float => x,
        RtValueKind.Bool => integer != 0,
        RtValueKind.String => text!,
        RtValueKind.Vector3 => new RtVector3(x, y, z),
        _ => throw new InvalidOperationException("An empty value has no object form."),
    };

    /// <summary>The typed value of an int, float, bool, string or <see cref="RtVector3"/>; false for any other object.</summary>
    public static bool TryFrom(object? value, out RtValue result)
    {
        switch (value)
        {
            case int i: result = Of(i); return true;
            case float f: result = Of(f); return true;
            case bool b: result = Of(b); return true;
            case string s: result = Of(s); return true;
            case RtVector3 v: result = Of(v); return true;
            default: result = default; return false;
        }
    }

    private InvalidOperationException Wrong(RtValueKind wanted) => new($"The value is {Kind}, not {wanted}.");

    public bool Equals(RtValue other) => Kind == other.Kind && integer == other.integer
        && x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && text == other.text;

    public override bool Equals(object? obj) => obj is RtValue other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(Kind, integer, x, y, z, text);
    public static bool operator ==(RtValue a, RtValue b) => a.Equals(b);
    public static bool operator !=(RtValue a, RtValue b) => !a.Equals(b);

    public override string ToString() => Kind == 0 ? "(none)" : ToObject().ToString() ?? "";
}
