/*
 * Holds an integer as two fields, a random mask and the number XORed with it, and XORs them again
 * on each read. The constructor draws the mask, so each conversion from int and each arithmetic
 * result gets a fresh one. Operators, comparisons, hashing and formatting all go through Value,
 * since two instances of the same number usually differ in their fields. Instances are immutable:
 * a change of value means a new instance.
 */
using System.Globalization;

namespace Blockyard.Game;

/// <summary>
/// An integer kept masked in memory (coins, level progress), so a memory scanner does not find the plain number.
/// It converts to and from <see cref="int"/> freely and does arithmetic and comparisons like one.
/// </summary>
public readonly struct SafeInt : IEquatable<SafeInt>, IComparable<SafeInt>, IComparable, IFormattable
{
    /// <summary>
    /// In a default instance, such as a new array element, both fields are 0 and the constructor
    /// has not run; 0 ^ 0 still reads as 0.
    /// </summary>
    private readonly int _masked;
    private readonly int _mask;

    public SafeInt(int value)
    {
        // Setting the lowest bit keeps the mask from being 0, so the stored field always differs
        // from the number. With mask 7, 100 is stored as 99, and 99 ^ 7 gives 100 back.
        _mask = Random.Shared.Next(int.MinValue, int.MaxValue) | 1;
        _masked = value ^ _mask;
    }

    /// <summary>The plain number.</summary>
    public int Value => _masked ^ _mask;

    public static implicit operator SafeInt(int value) => new(value);
    public static implicit operator int(SafeInt value) => value.Value;

    /// <summary>
    /// Sums, differences and products wrap on overflow even in a checked build: int.MaxValue + 1
    /// becomes int.MinValue.
    /// </summary>
    public static SafeInt operator +(SafeInt a, SafeInt b) => new(unchecked(a.Value + b.Value));
    public static SafeInt operator +(SafeInt a, int b) => new(unchecked(a.Value + b));
    public static SafeInt operator +(int a, SafeInt b) => new(unchecked(a + b.Value));
    public static SafeInt operator -(SafeInt a, SafeInt b) => new(unchecked(a.Value - b.Value));
    public static SafeInt operator -(SafeInt a, int b) => new(unchecked(a.Value - b));
    public static SafeInt operator -(int a, SafeInt b) => new(unchecked(a - b.Value));
    public static SafeInt operator *(SafeInt a, SafeInt b) => new(unchecked(a.Value * b.Value));
    public static SafeInt operator *(SafeInt a, int b) => new(unchecked(a.Value * b));
    public static SafeInt operator *(int a, SafeInt b) => new(unchecked(a * b.Value));
    /// <summary>
    /// Division truncates toward zero (-7 / 2 is -3). A zero divisor throws DivideByZeroException,
    /// and int.MinValue / -1 throws OverflowException.
    /// </summary>
    public static SafeInt operator /(SafeInt a, SafeInt b) => new(a.Value / b.Value);
    public static SafeInt operator /(SafeInt a, int b) => new(a.Value / b);
    public static SafeInt operator /(int a, SafeInt b) => new(a / b.Value);
    public static SafeInt operator %(SafeInt a, SafeInt b) => new(a.Value % b.Value);
    public static SafeInt operator %(SafeInt a, int b) => new(a.Value % b);
    public static SafeInt operator %(int a, SafeInt b) => new(a % b.Value);
    public static SafeInt operator -(SafeInt a) => new(unchecked(-a.Value));
    public static SafeInt operator ++(SafeInt a) => new(unchecked(a.Value + 1));
    public static SafeInt operator --(SafeInt a) => new(unchecked(a.Value - 1));

    public static bool operator ==(SafeInt a, SafeInt b) => a.Value == b.Value;
    public static bool operator ==(SafeInt a, int b) => a.Value == b;
    public static bool operator ==(int a, SafeInt b) => a == b.Value;
    public static bool operator !=(SafeInt a, SafeInt b) => a.Value != b.Value;
    public static bool operator !=(SafeInt a, int b) => a.Value != b;
    public static bool operator !=(int a, SafeInt b) => a != b.Value;
    public static bool operator <(SafeInt a, SafeInt b) => a.Value < b.Value;
    public static bool operator <(SafeInt a, int b) => a.Value < b;
    public static bool operator <(int a, SafeInt b) => a < b.Value;
    public static bool operator >(SafeInt a, SafeInt b) => a.Value > b.Value;
    public static bool operator >(SafeInt a, int b) => a.Value > b;
    public static bool operator >(int a, SafeInt b) => a > b.Value;
    public static bool operator <=(SafeInt a, SafeInt b) => a.Value <= b.Value;
    public static bool operator <=(SafeInt a, int b) => a.Value <= b;
    public static bool operator <=(int a, SafeInt b) => a <= b.Value;
    public static bool operator >=(SafeInt a, SafeInt b) => a.Value >= b.Value;
    public static bool operator >=(SafeInt a, int b) => a.Value >= b;
    public static bool operator >=(int a, SafeInt b) => a >= b.Value;

    public bool Equals(SafeInt other) => Value == other.Value;
    /// <summary>
    /// A boxed int of the same value counts as equal; other numeric types, such as long, do not.
    /// </summary>
    public override bool Equals(object? obj) => obj is SafeInt s ? Equals(s) : obj is int i && Value == i;
    /// <summary>
    /// Hashes the plain number, not the fields, so equal values with different masks land in the
    /// same dictionary bucket.
    /// </summary>
    public override int GetHashCode() => Value.GetHashCode();
    public int CompareTo(SafeInt other) => Value.CompareTo(other.Value);
    public int CompareTo(object? obj) => obj switch
    {
        null => 1,
        SafeInt s => CompareTo(s),
        int i => Value.CompareTo(i),
        _ => throw new ArgumentException("A SafeInt compares with SafeInt or int only.", nameof(obj)),
    };

    public override string ToString() => Value.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// A null provider, which plain string interpolation passes, means invariant culture here, not
    /// the current one.
    /// </summary>
    public string ToString(string? format, IFormatProvider? provider) => Value.ToString(format, provider ?? CultureInfo.InvariantCulture);
}
