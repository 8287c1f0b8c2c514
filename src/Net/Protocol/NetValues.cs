/*
 * Turns values into bytes and back: each value is a one-byte tag followed by its payload, with
 * array elements packed after a length and without tags of their own. Write, SizeOf, Skip and Read
 * all describe this same layout, so a change to a tag or payload must be made in each of them.
 * Argument lists put a count byte before their values, and NetProperties puts a count before pairs
 * of key and value. Unsupported values or excess counts raise ArgumentException when writing;
 * malformed bytes raise ProtocolException when reading.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace EntryTeam.Net;

/// <summary>
/// The typed values that travel in calls, properties and creation data: int, float, bool, string,
/// Vector3, Quaternion, and arrays of each. Anything else is refused at the sender.
/// </summary>
public static class NetValues
{
    /// <summary>
    /// Read and Skip apply this to each string, including each element of a string array.
    /// </summary>
    public const int MaxStringBytes = 4096;
    public const int MaxArrayLength = 4096;

    /// <summary>
    /// The numbers themselves are sent, so renumbering one breaks peers that still use the old
    /// value. A single bool is carried by its tag alone, while bools inside an array take one byte
    /// each.
    /// </summary>
    internal const byte TNull = 0, TInt = 1, TFloat = 2, TFalse = 3, TTrue = 4, TString = 5, TVector3 = 6, TQuaternion = 7,
        TIntArray = 8, TFloatArray = 9, TBoolArray = 10, TStringArray = 11, TVector3Array = 12, TQuaternionArray = 13, TByte = 14;

    /// <summary>
    /// Null counts as supported because it has a tag of its own. The list has to match the cases of
    /// Write.
    /// </summary>
    public static bool IsSupported(object? v) => v is null or int or float or bool or string or Vector3 or Quaternion or byte
        or int[] or float[] or bool[] or string[] or Vector3[] or Quaternion[];

    /// <summary>
    /// An unsupported type throws before a byte of that value is written.
    /// </summary>
    public static void Write(NetWriter w, object? v)
    {
        switch (v)
        {
            case null: w.PutByte(TNull); break;
            case int i: w.PutByte(TInt); w.PutInt(i); break;
            case float f: w.PutByte(TFloat); w.PutFloat(f); break;
            case bool b: w.PutByte(b ? TTrue : TFalse); break;
            case string s: w.PutByte(TString); w.PutString(s); break;
            case Vector3 v3: w.PutByte(TVector3); w.PutVector3(v3); break;
            case Quaternion q: w.PutByte(TQuaternion); w.PutQuaternion(q); break;
            case byte by: w.PutByte(TByte); w.PutByte(by); break;
            case int[] a: w.PutByte(TIntArray); w.PutVarUInt((uint)a.Length); foreach (var x in a) w.PutInt(x); break;
            case float[] a: w.PutByte(TFloatArray); w.PutVarUInt((uint)a.Length); foreach (var x in a) w.PutFloat(x); break;
            case bool[] a: w.PutByte(TBoolArray); w.PutVarUInt((uint)a.Length); foreach (var x in a) w.PutBool(x); break;
            case string[] a: w.PutByte(TStringArray); w.PutVarUInt((uint)a.Length); foreach (var x in a) w.PutString(x); break;
            case Vector3[] a: w.PutByte(TVector3Array); w.PutVarUInt((uint)a.Length); foreach (var x in a) w.PutVector3(x); break;
            case Quaternion[] a: w.PutByte(TQuaternionArray); w.PutVarUInt((uint)a.Length); foreach (var x in a) w.PutQuaternion(x); break;
            default: throw new ArgumentException($"a {v.GetType().Name} cannot be sent (int, float, bool, string, Vector3, Quaternion and their arrays can)");
        }
    }

    /// <summary>Bytes <see cref="Write"/> takes for <paramref name="v"/>, without writing it.</summary>
    public static int SizeOf(object? v)
    {
        // Tag, length prefix, then the elements: an int[3] takes 1 + 1 + 3 * 4 = 14 bytes.
        static int Array(int n, int each) => 1 + NetWriter.VarUIntSize((uint)n) + n * each;
        switch (v)
        {
            case null or bool: return 1;
            case int or float: return 5;
            case byte: return 2;
            case string s: return 1 + NetWriter.StringSize(s);
            case Vector3: return 13;
            case Quaternion: return 17;
            case int[] a: return Array(a.Length, 4);
            case float[] a: return Array(a.Length, 4);
            case bool[] a: return Array(a.Length, 1);
            case Vector3[] a: return Array(a.Length, 12);
            case Quaternion[] a: return Array(a.Length, 16);
            case string[] a:
            {
                // An element size of 0 gives just the tag and length; strings differ in size, so
                // each is added separately.
                int n = Array(a.Length, 0);
                foreach (var x in a) n += NetWriter.StringSize(x);
                return n;
            }
            default: throw new ArgumentException($"a {v.GetType().Name} cannot be sent");
        }
    }

    /// <summary>Checks a value's encoding without building it (the server relays what it has checked).</summary>
    public static void Skip(ref NetReader r)
    {
        // The reader ends just past the value, as it would after Read, so the caller can go on to
        // the next one.
        byte t = r.GetByte();
        switch (t)
        {
            case TNull or TFalse or TTrue: break;
            case TInt: r.GetInt(); break;
            case TFloat: r.GetFloat(); break;
            case TByte: r.GetByte(); break;
            case TString: r.SkipString(MaxStringBytes); break;
            case TVector3: r.GetVector3(); break;
            case TQuaternion: r.GetQuaternion(); break;
            // Any four bytes form a valid int, so the whole block is passed over at once. With the
            // count capped at 4096 the product is at most 16384. Float and bool arrays are walked
            // element by element, because a non-finite float or a bool byte other than 0 or 1 must
            // be refused.
            case TIntArray: r.GetBytes(4 * r.GetCount(MaxArrayLength)); break;
            case TFloatArray: { int n = r.GetCount(MaxArrayLength); for (int i = 0; i < n; i++) r.GetFloat(); break; }
            case TBoolArray: { int n = r.GetCount(MaxArrayLength); for (int i = 0; i < n; i++) r.GetBool(); break; }
            case TStringArray: { int n = r.GetCount(MaxArrayLength); for (int i = 0; i < n; i++) r.SkipString(MaxStringBytes); break; }
            case TVector3Array: { int n = r.GetCount(MaxArrayLength); for (int i = 0; i < n * 3; i++) r.GetFloat(); break; }
            case TQuaternionArray: { int n = r.GetCount(MaxArrayLength); for (int i = 0; i < n * 4; i++) r.GetFloat(); break; }
            default: throw new ProtocolException($"unknown value type {t}");
        }
    }

    /// <summary>
    /// With no cache or pool passed, ints and floats get a new box each time.
    /// </summary>
    public static object? Read(ref NetReader r) => Read(ref r, null, null);

    /// <param name="ints">Whole numbers from 0 to below its length are boxed once, in it.</param>
    /// <param name="floats">Boxed floats to reuse, their values overwritten: the caller takes them back once the values are read out.</param>
    private static object? Read(ref NetReader r, object?[]? ints, Stack<object>? floats)
    {
        byte t = r.GetByte();
        switch (t)
        {
            case TNull: return null;
            case TFalse: return BoxedFalse;
            case TTrue: return BoxedTrue;
            case TInt:
                {
                    int v = r.GetInt();
                    // The cast to uint turns a negative into a huge number, so one comparison
                    // rejects both ends. With a cache of 256 slots, 5 is boxed on first use and
                    // shared afterwards, while 300 and -1 get a new box.
                    return ints != null && (uint)v < (uint)ints.Length ? ints[v] ??= v : v;
                }
            case TFloat:
                {
                    // Read before a box is popped, so a truncated or non-finite float throws
                    // without taking one from the pool.
                    float v = r.GetFloat();
                    if (floats is not { Count: > 0 }) return v;
                    var box = floats.Pop();
                    // Writes into the existing box, so anything still holding it sees the new
                    // value. A box may go back on the stack only when nobody uses its old value.
                    Unsafe.Unbox<float>(box) = v;
                    return box;
                }
            case TByte: return r.GetByte();
            case TString: return r.GetString(MaxStringBytes);
            case TVector3: return r.GetVector3();
            case TQuaternion: return r.GetQuaternion();
            // The count is capped before the array is allocated, so a false length cannot ask for
            // more than 4096 elements.
            case TIntArray: { var a = new int[r.GetCount(MaxArrayLength)]; for (int i = 0; i < a.Length; i++) a[i] = r.GetInt(); return a; }
            case TFloatArray: { var a = new float[r.GetCount(MaxArrayLength)]; for (int i = 0; i < a.Length; i++) a[i] = r.GetFloat(); return a; }
            case TBoolArray: { var a = new bool[r.GetCount(MaxArrayLength)]; for (int i = 0; i < a.Length; i++) a[i] = r.GetBool(); return a; }
            case TStringArray: { var a = new string[r.GetCount(MaxArrayLength)]; for (int i = 0; i < a.Length; i++) a[i] = r.GetString(MaxStringBytes); return a; }
            case TVector3Array: { var a = new Vector3[r.GetCount(MaxArrayLength)]; for (int i = 0; i < a.Length; i++) a[i] = r.GetVector3(); return a; }
            case TQuaternionArray: { var a = new Quaternion[r.GetCount(MaxArrayLength)]; for (int i = 0; i < a.Length; i++) a[i] = r.GetQuaternion(); return a; }
            default: throw new ProtocolException($"unknown value type {t}");
        }
    }

    /// <summary>
    /// Shared boxes, so reading a bool allocates nothing.
    /// </summary>
    private static readonly object BoxedTrue = true, BoxedFalse = false;

    /// <summary>
    /// Also the limit RemoteMethod sets on a callable method's parameters.
    /// </summary>
    public const int MaxArgs = 32;

    /// <summary>
    /// Null arguments are written as a count of 0 and come back as an empty array, not as null.
    /// </summary>
    public static void WriteArgs(NetWriter w, object?[]? args)
    {
        int n = args?.Length ?? 0;
        if (n > MaxArgs) throw new ArgumentException($"at most {MaxArgs} arguments");
        w.PutByte((byte)n);
        for (int i = 0; i < n; i++) Write(w, args![i]);
    }

    public static void SkipArgs(ref NetReader r)
    {
        int n = r.GetByte();
        if (n > MaxArgs) throw new ProtocolException("too many arguments");
        for (int i = 0; i < n; i++) Skip(ref r);
    }

    public static object?[] ReadArgs(ref NetReader r) => ReadArgs(ref r, static n => new object?[n], null);

    /// <summary>
    /// The arguments into an array of their count that <paramref name="rent"/> gives, small whole numbers and
    /// floats boxed as <see cref="Read(ref NetReader, object?[], Stack{object})"/> does.
    /// </summary>
    public static object?[] ReadArgs(ref NetReader r, Func<int, object?[]> rent, object?[]? ints, Stack<object>? floats = null)
    {
        int n = r.GetByte();
        if (n > MaxArgs) throw new ProtocolException("too many arguments");
        // The rent function is not called for an empty list, so a caller that recycles arrays must
        // expect one it did not supply.
        if (n == 0) return [];
        var a = rent(n);
        for (int i = 0; i < n; i++) a[i] = Read(ref r, ints, floats);
        return a;
    }
}

/// <summary>Custom properties of a room or a player: string keys, typed values; a null value removes the key.</summary>
public sealed class NetProperties : Dictionary<string, object?>
{
    /// <summary>
    /// Checked both when writing and when reading.
    /// </summary>
    public const int MaxKeys = 64;
    public const int MaxKeyBytes = 64;

    public NetProperties() : base(StringComparer.Ordinal) { }
    public NetProperties(IDictionary<string, object?> other) : base(other, StringComparer.Ordinal) { }

    /// <summary>
    /// No conversion is made: a stored int 5 asked for as a float gives the fallback, as does a
    /// null value.
    /// </summary>
    public T Get<T>(string key, T fallback) => TryGetValue(key, out var v) && v is T t ? t : fallback;

    /// <summary>
    /// Null values are written too, since they tell the receiver's Merge which keys to remove.
    /// </summary>
    public void Write(NetWriter w)
    {
        if (Count > MaxKeys) throw new ArgumentException($"at most {MaxKeys} properties");
        w.PutVarUInt((uint)Count);
        foreach (var (k, v) in this)
        {
            if (string.IsNullOrEmpty(k)) throw new ArgumentException("empty property key");
            w.PutString(k);
            NetValues.Write(w, v);
        }
    }

    public static NetProperties Read(ref NetReader r)
    {
        int n = r.GetCount(MaxKeys);
        var p = new NetProperties();
        for (int i = 0; i < n; i++)
        {
            string k = r.GetString(MaxKeyBytes);
            if (k.Length == 0) throw new ProtocolException("empty property key");
            // A repeated key keeps its last value, so the result can hold fewer entries than the
            // count read.
            p[k] = NetValues.Read(ref r);
        }
        return p;
    }

    /// <summary>Applies a change set: null values remove their keys.</summary>
    public void Merge(NetProperties changes)
    {
        // Merging {a=null, c=3} into {a=1, b=2} leaves {b=2, c=3}; removing a key that is absent
        // does nothing.
        foreach (var (k, v) in changes)
            if (v is null) Remove(k); else this[k] = v;
    }

    public override string ToString() => "{" + string.Join(", ", this.Select(kv => $"{kv.Key}={kv.Value}")) + "}";
}
