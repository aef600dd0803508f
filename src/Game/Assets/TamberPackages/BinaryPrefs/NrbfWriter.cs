using System.Reflection;
using System.Runtime.Serialization;
using System.Text;

namespace TamberPackages.Tech;

/// <summary>
/// Writes one value as a complete MS-NRBF graph: the stream header, the value's records, the message end.
/// Boxed primitives are written the way the reference serialiser writes them (a system class of the primitive's
/// name with one <c>m_value</c> member), because that is the form every decoder maps back to a primitive;
/// text is a string object; a record class is a library record plus a class-with-members-and-types record.
/// </summary>
public static class NrbfWriter
{
    internal const byte SerializedStreamHeader = 0;
    internal const byte SystemClassWithMembersAndTypes = 4;
    internal const byte ClassWithMembersAndTypes = 5;
    internal const byte BinaryObjectString = 6;
    internal const byte ObjectNull = 10;
    internal const byte MessageEnd = 11;
    internal const byte BinaryLibrary = 12;

    internal const byte BinaryTypePrimitive = 0;
    internal const byte BinaryTypeString = 1;

    private const int RootId = 1;
    private const int LibraryId = 2;

    /// <summary>Primitive type codes of the format, by the CLR type they carry.</summary>
    private static readonly Dictionary<Type, byte> primitiveCodes = new()
    {
        [typeof(bool)] = 1, [typeof(byte)] = 2, [typeof(char)] = 3, [typeof(double)] = 6,
        [typeof(short)] = 7, [typeof(int)] = 8, [typeof(long)] = 9, [typeof(sbyte)] = 10,
        [typeof(float)] = 11, [typeof(TimeSpan)] = 12, [typeof(DateTime)] = 13,
        [typeof(ushort)] = 14, [typeof(uint)] = 15, [typeof(ulong)] = 16,
    };

    internal static bool IsPrimitive(Type t) => primitiveCodes.ContainsKey(t);

    /// <summary>The graph of one value; throws <see cref="SerializationException"/> for values the store cannot keep.</summary>
    public static byte[] Serialize(object? value)
    {
        if (value == null) throw new SerializationException("a null value cannot be saved");
        using var ms = new MemoryStream(64);
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            WriteHeader(w);
            var type = value.GetType();
            if (value is string s)
            {
                w.Write(BinaryObjectString);
                w.Write(RootId);
                w.Write(s); // BinaryWriter's length prefix is the format's 7-bit encoded length
            }
            else if (value is DateTime or TimeSpan)
                // other encoders write these as classes of their own, which decoders do not map back
                throw new SerializationException($"a {type.Name} is saved only as a field of a record");
            else if (primitiveCodes.TryGetValue(type, out byte code))
            {
                w.Write(SystemClassWithMembersAndTypes);
                w.Write(RootId);
                w.Write(type.FullName!);
                w.Write(1);
                w.Write("m_value");
                w.Write(BinaryTypePrimitive);
                w.Write(code);
                WritePrimitive(w, value);
            }
            else WriteClass(w, value, type);
            w.Write(MessageEnd);
        }
        return ms.ToArray();
    }

    private static void WriteHeader(BinaryWriter w)
    {
        w.Write(SerializedStreamHeader);
        w.Write(RootId);
        w.Write(-1); // header id
        w.Write(1);  // major version
        w.Write(0);  // minor version
    }

    private static void WriteClass(BinaryWriter w, object value, Type type)
    {
        if (!SavedRecords.IsSerializable(type))
            throw new SerializationException($"Type '{type.FullName}' is not marked as serializable.");
        var fields = SavedRecords.FieldsOf(type);
        foreach (var f in fields)
            if (f.Field.FieldType != typeof(string) && !IsPrimitive(f.Field.FieldType))
                throw new SerializationException($"Field '{f.Name}' of '{type.FullName}' is of kind '{f.Field.FieldType.Name}', which a save record cannot hold.");

        w.Write(BinaryLibrary);
        w.Write(LibraryId);
        w.Write(SavedRecords.LibraryNameOf(type));

        w.Write(ClassWithMembersAndTypes);
        w.Write(RootId);
        w.Write(type.FullName!);
        w.Write(fields.Count);
        foreach (var f in fields) w.Write(f.Name);
        foreach (var f in fields) w.Write(f.Field.FieldType == typeof(string) ? BinaryTypeString : BinaryTypePrimitive);
        foreach (var f in fields)
            if (f.Field.FieldType != typeof(string)) w.Write(primitiveCodes[f.Field.FieldType]);
        w.Write(LibraryId);

        int nextId = LibraryId + 1;
        foreach (var f in fields)
        {
            object? v = f.Field.GetValue(value);
            if (f.Field.FieldType == typeof(string))
            {
                if (v == null) { w.Write(ObjectNull); continue; }
                w.Write(BinaryObjectString);
                w.Write(nextId++);
                w.Write((string)v);
            }
            else WritePrimitive(w, v!);
        }
    }

    private static void WritePrimitive(BinaryWriter w, object v)
    {
        switch (v)
        {
            case bool b: w.Write(b); break;
            case byte b: w.Write(b); break;
            case sbyte b: w.Write(b); break;
            case char c: w.Write(Encoding.UTF8.GetBytes(c.ToString())); break;
            case short s: w.Write(s); break;
            case ushort s: w.Write(s); break;
            case int i: w.Write(i); break;
            case uint i: w.Write(i); break;
            case long l: w.Write(l); break;
            case ulong l: w.Write(l); break;
            case float f: w.Write(f); break;
            case double d: w.Write(d); break;
            case TimeSpan t: w.Write(t.Ticks); break;
            // ticks in the low 62 bits, the kind in the top two
            case DateTime d: w.Write(d.Ticks | ((long)d.Kind << 62)); break;
            default: throw new SerializationException($"'{v.GetType().Name}' is not a primitive of the format");
        }
    }
}

/// <summary>
/// The record classes a save file may name. Reading maps a class record only onto a class registered here,
/// never onto a type looked up from the file's text. Serialisable classes whose names begin with "Saved" in the
/// packages' namespaces are registered on first use; others (tests, tools) call <see cref="Register{T}"/>.
/// </summary>
public static class SavedRecords
{
    internal readonly record struct SavedField(string Name, FieldInfo Field);

    private static readonly object gate = new();
    private static readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, List<SavedField>> fieldCache = new();
    private static bool scanned;

    public static void Register<T>() where T : class => Register(typeof(T));

    public static void Register(Type type)
    {
        if (!IsSerializable(type) || type.IsAbstract || type.FullName == null)
            throw new ArgumentException($"{type.Name} must be a concrete serializable class to be a save record", nameof(type));
        lock (gate) byName[type.FullName] = type;
    }

    public static Type? Find(string fullName)
    {
        lock (gate)
        {
            if (!scanned) ScanPackages();
            return byName.GetValueOrDefault(fullName);
        }
    }

    public static IReadOnlyCollection<string> Names
    {
        get { lock (gate) { if (!scanned) ScanPackages(); return byName.Keys.ToArray(); } }
    }

    private static void ScanPackages()
    {
        scanned = true;
        foreach (var t in typeof(SavedRecords).Assembly.GetTypes())
            if (t.IsClass && !t.IsAbstract && t.Name.StartsWith("Saved", StringComparison.Ordinal)
                && t.Namespace?.StartsWith("TamberPackages", StringComparison.Ordinal) == true && IsSerializable(t))
                byName[t.FullName!] = t;
    }

    internal static bool IsSerializable(Type t) => t.IsDefined(typeof(SerializableAttribute), false);

    private static bool IsNotSerialized(FieldInfo f) => f.IsDefined(typeof(NonSerializedAttribute), false);

    /// <summary>The library the class record points at; readers match on the class name alone.</summary>
    internal static string LibraryNameOf(Type t) => t.Assembly.GetName().Name + ", Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>Every serialised instance field, base class first; a base field hidden by a derived one is named "Base+field".</summary>
    internal static List<SavedField> FieldsOf(Type type)
    {
        lock (gate)
        {
            if (fieldCache.TryGetValue(type, out var cached)) return cached;
            var chain = new List<Type>();
            for (var t = type; t != null && t != typeof(object); t = t.BaseType) chain.Add(t);
            chain.Reverse();
            var fields = new List<SavedField>();
            // base first for the file's order; a derived class keeps plain names on a clash
            foreach (var t in chain)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (IsNotSerialized(f)) continue;
                    bool hiddenLater = chain.SkipWhile(c => c != t).Skip(1)
                        .Any(c => c.GetField(f.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly) is { } g && !IsNotSerialized(g));
                    fields.Add(new SavedField(hiddenLater ? t.Name + "+" + f.Name : f.Name, f));
                }
            fieldCache[type] = fields;
            return fields;
        }
    }
}
