// JSON for plain records: classes with public instance fields, written and read by field name.
//
// Writing: one compact object per record; every public field is written, in declaration order (base class
// fields first), under its exact name. Text without a value is written as "", a list without a value as [],
// a nested record without a value as an object of its initial values, a record without fields as {}.
// Reading: the text must hold one JSON object. Keys match fields by exact, case-sensitive name; unknown keys
// are skipped; a field whose key is absent (or null) keeps its initial value. Every nested record and list
// field is present after reading, even when the record's own initialiser left it empty, so a reader can
// walk a.b.c without null checks; text fields keep "no value" (null) distinct from "".
// Values of the wrong JSON type, numbers that do not fit their field, strings that cannot be decoded (a lone
// surrogate) and malformed JSON are a RecordJsonException naming the field's path or the place in the text.
// Its message never quotes the text itself: an answer's body may carry anything, secrets included.
//
// Field types: string, bool, int, long, short, byte, uint, ulong, float, double, decimal, enums (as numbers),
// nested record classes, List<T> and T[] of any of these.
using System.Buffers;
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine.Json;

/// <summary>A JSON text that does not fit the record it is read into, or is not JSON at all.</summary>
public sealed class RecordJsonException : Exception
{
    public RecordJsonException(string message)
        : base(message)
    {
    }

    public RecordJsonException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public RecordJsonException()
    {
    }
}

/// <summary>
/// Reflection describes a record type once as a Shape: its fields in order, each with a ValueShape
/// that says how the field's type maps to JSON. Writing walks that description over the object and
/// its nested values; reading walks the tokens and uses the same description to find, convert and
/// store values. A new field type therefore needs a kind chosen in ValueShape.Make, a branch in
/// WriteValue and one in ReadValue, and a number type needs a case in ReadNumber as well.
/// </summary>
public static class RecordJson
{
    /// <summary>
    /// Shared between threads and never emptied, so the reflection cost is paid at a type's first
    /// use. Two threads that race may each build a Shape, but GetOrAdd keeps one and both describe
    /// the type alike.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Shape> shapes = new();

    // Text goes out as it stands (letters outside ASCII unescaped); only what JSON requires is escaped.
    private static readonly JsonWriterOptions writerOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
        SkipValidation = true,
    };

    /// <summary>
    /// Nesting beyond 64 levels makes the reader throw a JsonException, which Read turns into a
    /// RecordJsonException. The limit also bounds how deep ReadRecord and ReadValue can call each
    /// other on hostile or broken input.
    /// </summary>
    private static readonly JsonReaderOptions readerOptions = new()
    {
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
        MaxDepth = 64,
    };

    /// <summary>
    /// One buffer per thread, so writes on different threads do not mix their bytes. It has no
    /// initialiser because a thread-static initialiser runs on one thread only; Rent creates the
    /// buffer when a thread first needs it.
    /// </summary>
    [ThreadStatic]
    private static ArrayBufferWriter<byte>? buffer;

    /// <summary>Writes a record as compact JSON text.</summary>
    public static string Write<T>(T record)
        where T : class
    {
        var output = Rent();
        WriteTo(output, record);
        // The string is a copy, which it has to be: the next Write or WriteUtf8 on this thread
        // reuses the same buffer.
        return Encoding.UTF8.GetString(output.WrittenSpan);
    }

    /// <summary>Writes a record as compact JSON in UTF-8 bytes, without a byte-order mark.</summary>
    public static byte[] WriteUtf8<T>(T record)
        where T : class
    {
        var output = Rent();
        WriteTo(output, record);
        // ToArray copies the bytes out; handing out the buffer's own memory would let the next
        // write on this thread change the caller's result.
        return output.WrittenSpan.ToArray();
    }

    /// <summary>Writes a record as compact UTF-8 JSON into a buffer.</summary>
    public static void WriteTo<T>(IBufferWriter<byte> output, T record)
        where T : class
    {
        // The output is appended to, not cleared, and no separator is added, so a caller that
        // writes several records into one buffer has to delimit them itself.
        ArgumentNullException.ThrowIfNull(record);
        using var writer = new Utf8JsonWriter(output, writerOptions);
        // The root is described by its runtime type, not by T: a derived record passed as its base
        // class is written with the derived fields too. Nested records differ, since WriteValue
        // uses the type their field is declared with.
        WriteRecord(writer, ShapeOf(record.GetType()), record);
        // The writer holds its bytes back until it is flushed; only then does the output count
        // them as written.
        writer.Flush();
    }

    /// <summary>Reads one JSON object into a new record of type T.</summary>
    public static T Read<T>(string json)
        where T : class, new()
    {
        ArgumentNullException.ThrowIfNull(json);
        int max = Encoding.UTF8.GetMaxByteCount(json.Length);
        byte[]? rented = null;
        // GetMaxByteCount allows three bytes for each character plus one spare character, so 169
        // characters give 510 and stay on the stack, while 170 give 513 and rent an array. A
        // rented array may be longer than asked for, which is why only the first length bytes are
        // parsed below.
        Span<byte> bytes = max <= 512 ? stackalloc byte[max] : (rented = ArrayPool<byte>.Shared.Rent(max));
        try
        {
            int length = Encoding.UTF8.GetBytes(json, bytes);
            return Read<T>(bytes[..length]);
        }
        finally
        {
            // Runs when parsing fails as well. The array can go back at once because the finished
            // record holds its own strings and numbers and no reference to these bytes.
            if (rented != null)
                ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Reads one JSON object in UTF-8 into a new record of type T.</summary>
    public static T Read<T>(ReadOnlySpan<byte> utf8)
        where T : class, new()
    {
        // Blank input is caught before the reader sees it, so it gets this plain message instead
        // of a syntax error with a position. Only JSON whitespace is trimmed; a byte-order mark is
        // not, and fails later as invalid JSON.
        if (utf8.Trim(" \t\r\n"u8).IsEmpty)
            throw new RecordJsonException("The text is empty; a JSON object was expected.");
        var reader = new Utf8JsonReader(utf8, readerOptions);
        try
        {
            if (!reader.Read())
                throw new RecordJsonException("The text is empty; a JSON object was expected.");
            if (reader.TokenType != JsonTokenType.StartObject)
                throw new RecordJsonException($"The text is a JSON {Describe(reader.TokenType)}, not an object.");
            var shape = ShapeOf(typeof(T));
            // The record starts with its initial values and its nested records and lists in place;
            // ReadRecord then overwrites just what the text names. That is how an absent key keeps
            // its initial value.
            var record = (T)shape.Create();
            ReadRecord(ref reader, shape, record, new PathTrail());
            // One more read past the closing brace brings trailing content to light; only
            // whitespace may follow. Without it, two objects in a row would be accepted as the
            // first one.
            if (reader.Read())
                throw new RecordJsonException("The text goes on after its JSON object.");
            return record;
        }
        catch (JsonException e)
        {
            // The reader's own message quotes the text; only where it stopped is kept.
            throw new RecordJsonException($"The text is not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}).", e);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException or DecoderFallbackException)
        {
            // Only the exception's type name goes into the message. A RecordJsonException thrown
            // further in matches neither catch, so its message with the field's path reaches the
            // caller unchanged.
            throw new RecordJsonException($"The text cannot be read ({e.GetType().Name}).", e);
        }
    }

    private static ArrayBufferWriter<byte> Rent()
    {
        // The buffer keeps the size it has grown to, and resetting the count makes the next write
        // start at its beginning. A caller must copy the result before anything on the same thread
        // rents again.
        var output = buffer ??= new ArrayBufferWriter<byte>(1024);
        output.ResetWrittenCount();
        return output;
    }

    // ----- writing -----

    private static void WriteRecord(Utf8JsonWriter writer, Shape shape, object record)
    {
        writer.WriteStartObject();
        var fields = shape.Fields;
        for (int i = 0; i < fields.Length; i++)
        {
            var f = fields[i];
            // The name was escaped once when the FieldShape was built, so no escaping is repeated
            // per record.
            writer.WritePropertyName(f.Name);
            WriteValue(writer, f.Value, f.Field.GetValue(record));
        }
        writer.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter writer, ValueShape shape, object? value)
    {
        switch (shape.Kind)
        {
            case ValueKind.Text:
                writer.WriteStringValue((string?)value ?? string.Empty);
                break;
            case ValueKind.Flag:
                writer.WriteBooleanValue((bool)value!);
                break;
            case ValueKind.Integer:
                // Convert accepts the boxed small integers as well as boxed enums, which come out
                // as their number: an enum member with value 3 is written as 3.
                writer.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case ValueKind.Unsigned:
                // Kept apart from the signed case because a ulong above 9223372036854775807 would
                // overflow a long.
                writer.WriteNumberValue(Convert.ToUInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case ValueKind.Float:
                // Written as a float rather than widened, so 0.1f goes out as 0.1 and not as
                // 0.10000000149011612. NaN and the infinities have no JSON number form, and the
                // writer throws an ArgumentException for them, here and for doubles.
                writer.WriteNumberValue((float)value!);
                break;
            case ValueKind.Double:
                writer.WriteNumberValue((double)value!);
                break;
            case ValueKind.Decimal:
                writer.WriteNumberValue((decimal)value!);
                break;
            case ValueKind.Record:
                var record = shape.Record!;
                // A missing record is replaced by a fresh one for the output only; the object
                // being written is not changed.
                WriteRecord(writer, record, value ?? record.Create());
                break;
            case ValueKind.List:
                writer.WriteStartArray();
                if (value is IList list)
                {
                    var element = shape.Element!;
                    // Elements follow the same null rules as fields: a null string in a list
                    // becomes "" and a null record becomes an object of its initial values.
                    for (int i = 0; i < list.Count; i++)
                        WriteValue(writer, element, list[i]);
                }
                writer.WriteEndArray();
                break;
        }
    }

    // ----- reading -----

    private static void ReadRecord(ref Utf8JsonReader reader, Shape shape, object record, PathTrail path)
    {
        // On entry the reader stands on the object's opening brace, and on return on the matching
        // closing one. ReadValue and the array loop count on this to find the next token.
        var fields = shape.Fields;
        while (true)
        {
            if (!reader.Read())
                throw new RecordJsonException($"{path}: the object is not closed.");
            if (reader.TokenType == JsonTokenType.EndObject)
                return;
            FieldShape? match = null;
            for (int i = 0; i < fields.Length; i++)
            {
                if (reader.ValueTextEquals(fields[i].Utf8Name))
                {
                    match = fields[i];
                    break;
                }
            }
            // Moves from the key to its value, and must happen for unknown keys too.
            reader.Read();
            if (match == null)
            {
                // On an opening brace or bracket this runs to the matching end, so keys inside an
                // unknown object are not mistaken for fields of this record. On a plain value it
                // does nothing.
                reader.Skip();
                continue;
            }
            // The null is consumed and the field left alone, for text as well: a field initialised
            // to "x" still holds "x" after a null.
            if (reader.TokenType == JsonTokenType.Null)
                continue;
            // A nested record is filled in place, so the initial values its owner gave it survive
            // unless named. A repeated key merges: {"a":{"x":1},"a":{"y":2}} leaves both x and y
            // set. Lists and plain values are replaced, so a list that starts as [1,2] and reads
            // [3] ends as [3].
            object? current = match.Value.Kind == ValueKind.Record ? match.Field.GetValue(record) : null;
            path.Push(match.Field.Name);
            match.Field.SetValue(record, ReadValue(ref reader, match.Value, current, path));
            path.Pop();
        }
    }

    /// <summary>
    /// Expects the reader on the value's first token and leaves it on the last one. The current
    /// argument matters for records alone: it is the instance to fill, or null to create a new one,
    /// as for list elements.
    /// </summary>
    private static object? ReadValue(ref Utf8JsonReader reader, ValueShape shape, object? current, PathTrail path)
    {
        var token = reader.TokenType;
        switch (shape.Kind)
        {
            case ValueKind.Text:
                if (token == JsonTokenType.Null)
                    return null;
                Expect(token == JsonTokenType.String, path, "a string", token);
                return ReadText(ref reader, path);
            case ValueKind.Flag:
                Expect(token is JsonTokenType.True or JsonTokenType.False, path, "true or false", token);
                return token == JsonTokenType.True;
            case ValueKind.Integer:
            case ValueKind.Unsigned:
            case ValueKind.Float:
            case ValueKind.Double:
            case ValueKind.Decimal:
                Expect(token == JsonTokenType.Number, path, "a number", token);
                return ReadNumber(ref reader, shape, path);
            case ValueKind.Record:
                var record = shape.Record!;
                var target = current ?? record.Create();
                // Reached for a null inside a list of records, which becomes a record with its
                // initial values, so the list holds no null records.
                if (token == JsonTokenType.Null)
                    return target;
                Expect(token == JsonTokenType.StartObject, path, "an object", token);
                ReadRecord(ref reader, record, target, path);
                return target;
            case ValueKind.List:
                var items = shape.CreateList();
                if (token == JsonTokenType.Null)
                    return shape.Finish(items);
                Expect(token == JsonTokenType.StartArray, path, "an array", token);
                var element = shape.Element!;
                int index = 0;
                while (true)
                {
                    if (!reader.Read())
                        throw new RecordJsonException($"{path}: the array is not closed.");
                    if (reader.TokenType == JsonTokenType.EndArray)
                        return shape.Finish(items);
                    path.PushIndex(index);
                    // A null element keeps its place so later indexes do not shift: [1,null,3]
                    // read as ints gives 1, 0, 3. A null flag gives false and a null inner list an
                    // empty one. Text and records handle null in ReadValue, text staying null.
                    object? item = reader.TokenType == JsonTokenType.Null && element.Kind != ValueKind.Text && element.Kind != ValueKind.Record
                        ? element.Default()
                        : ReadValue(ref reader, element, null, path);
                    path.Pop();
                    items.Add(item);
                    index++;
                }
            default:
                throw new RecordJsonException($"{path}: unsupported field.");
        }
    }

    private static object ReadNumber(ref Utf8JsonReader reader, ValueShape shape, PathTrail path)
    {
        var type = shape.Type;
        // An enum is parsed as its underlying type, so the range check and the error message speak
        // of that type.
        var clr = type.IsEnum ? Enum.GetUnderlyingType(type) : type;
        object? value = null;
        // Each TryGet refuses a number outside its type, and the integer ones also refuse
        // fractions and exponents. 300 for a byte or 1.5 for an int leaves value null and ends in
        // the exception below.
        switch (Type.GetTypeCode(clr))
        {
            case TypeCode.Int32:
                if (reader.TryGetInt32(out int i32))
                    value = i32;
                break;
            case TypeCode.Int64:
                if (reader.TryGetInt64(out long i64))
                    value = i64;
                break;
            case TypeCode.Int16:
                if (reader.TryGetInt16(out short i16))
                    value = i16;
                break;
            case TypeCode.SByte:
                if (reader.TryGetSByte(out sbyte i8))
                    value = i8;
                break;
            case TypeCode.Byte:
                if (reader.TryGetByte(out byte u8))
                    value = u8;
                break;
            case TypeCode.UInt16:
                if (reader.TryGetUInt16(out ushort u16))
                    value = u16;
                break;
            case TypeCode.UInt32:
                if (reader.TryGetUInt32(out uint u32))
                    value = u32;
                break;
            case TypeCode.UInt64:
                if (reader.TryGetUInt64(out ulong u64))
                    value = u64;
                break;
            case TypeCode.Single:
                // A number too large for the type can parse to infinity, such as 1e40 for a float,
                // so the finite check turns it into an error instead of storing infinity. Doubles
                // are checked the same way.
                if (reader.TryGetSingle(out float f32) && float.IsFinite(f32))
                    value = f32;
                break;
            case TypeCode.Double:
                if (reader.TryGetDouble(out double f64) && double.IsFinite(f64))
                    value = f64;
                break;
            case TypeCode.Decimal:
                if (reader.TryGetDecimal(out decimal d))
                    value = d;
                break;
        }
        if (value == null)
            throw new RecordJsonException($"{path}: the number does not fit a {clr.Name}.");
        // ToObject boxes the number as the enum type without checking that a member has that
        // value, so an undeclared number is kept as it is.
        return type.IsEnum ? Enum.ToObject(type, value) : value;
    }

    private static string ReadText(ref Utf8JsonReader reader, PathTrail path)
    {
        try
        {
            return reader.GetString()!;
        }
        catch (InvalidOperationException e)
        {
            // An escaped lone surrogate ("\ud800") or bytes that are not UTF-8 have no string form.
            throw new RecordJsonException($"{path}: the string cannot be decoded (a lone surrogate or bytes that are not UTF-8).", e);
        }
    }

    private static void Expect(bool ok, PathTrail path, string expected, JsonTokenType token)
    {
        if (!ok)
            throw new RecordJsonException($"{path}: {expected} was expected, found a JSON {Describe(token)}.");
    }

    private static string Describe(JsonTokenType token) => token switch
    {
        JsonTokenType.StartObject => "object",
        JsonTokenType.StartArray => "array",
        JsonTokenType.String => "string",
        JsonTokenType.Number => "number",
        JsonTokenType.True or JsonTokenType.False => "flag",
        JsonTokenType.Null => "null",
        _ => token.ToString(),
    };

    /// <summary>Where the reader is, for error messages; text is made only when one is needed.</summary>
    private sealed class PathTrail
    {
        /// <summary>
        /// An entry is either a field name or, when Name is null, a list index. Pushes and pops
        /// must pair up around each value read; an exception skips the pop, which does no harm
        /// because the trail belongs to a single Read call.
        /// </summary>
        private readonly List<(string? Name, int Index)> parts = new();

        public void Push(string name) => parts.Add((name, -1));

        public void PushIndex(int index) => parts.Add((null, index));

        public void Pop() => parts.RemoveAt(parts.Count - 1);

        public override string ToString()
        {
            // "$" stands for the root, so the third element of a field items, at its field name,
            // reads $.items[2].name.
            var text = new StringBuilder("$");
            foreach (var (name, index) in parts)
            {
                if (name != null)
                    text.Append('.').Append(name);
                else
                    text.Append('[').Append(index).Append(']');
            }
            return text.ToString();
        }
    }

    // ----- shapes: what is known about a type, found once -----

    private static Shape ShapeOf(Type type) => shapes.GetOrAdd(type, static t => new Shape(t));

    /// <summary>
    /// Decides the JSON form and the branch in WriteValue and ReadValue. The exact number type
    /// stays in ValueShape.Type, which ReadNumber needs for its range check.
    /// </summary>
    private enum ValueKind
    {
        Text,
        Flag,
        Integer,
        Unsigned,
        Float,
        Double,
        Decimal,
        Record,
        List,
    }

    private sealed class Shape
    {
        private readonly ConstructorInfo constructor;
        private FieldShape[]? fields;

        public Shape(Type type)
        {
            Type = type;
            // Required even of a type that is only ever written, because a null nested record is
            // written from a created one. A throw here leaves nothing in the cache, so the next
            // use fails the same way.
            constructor = type.GetConstructor(Type.EmptyTypes)
                ?? throw new NotSupportedException($"{type.FullName} needs a public parameterless constructor to be read as a JSON record.");
        }

        public Type Type { get; }

        // Built on first use so records that nest themselves (directly or not) do not recurse forever.
        public FieldShape[] Fields => fields ??= BuildFields(Type);

        /// <summary>A new record with its initial values, its nested records and lists present.</summary>
        public object Create()
        {
            var record = constructor.Invoke(null);
            // Text fields stay null. Missing records and lists are filled through Default, which
            // calls Create again for nested records, so the whole tree below is present.
            var all = Fields;
            for (int i = 0; i < all.Length; i++)
            {
                var f = all[i];
                if (f.Value.Kind is ValueKind.Record or ValueKind.List && f.Field.GetValue(record) == null)
                    f.Field.SetValue(record, f.Value.Default());
            }
            return record;
        }

        private static FieldShape[] BuildFields(Type type)
        {
            var chain = new List<Type>();
            // Inserting at the front puts the base class first: for C derived from B the chain is
            // B, C. DeclaredOnly below then keeps B's fields from being listed a second time under
            // C.
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
                chain.Insert(0, t);
            var result = new List<FieldShape>();
            foreach (var t in chain)
            {
                // Metadata tokens follow declaration order within a type.
                var declared = t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                    .OrderBy(static f => f.MetadataToken);
                foreach (var f in declared)
                    result.Add(new FieldShape(f, ValueShape.Of(f.FieldType, $"{type.Name}.{f.Name}")));
            }
            return result.ToArray();
        }
    }

    private sealed class FieldShape
    {
        public FieldShape(FieldInfo field, ValueShape value)
        {
            Field = field;
            Value = value;
            // Two forms of one name: this one is escaped for the writer, while Utf8Name stays raw
            // because the reader compares against unescaped text.
            Name = JsonEncodedText.Encode(field.Name, writerOptions.Encoder);
            Utf8Name = Encoding.UTF8.GetBytes(field.Name);
        }

        public FieldInfo Field { get; }

        public ValueShape Value { get; }

        public JsonEncodedText Name { get; }

        public byte[] Utf8Name { get; }
    }

    private sealed class ValueShape
    {
        private static readonly ConcurrentDictionary<Type, ValueShape> cache = new();
        private Type? listType;

        private ValueShape(Type type, ValueKind kind, Shape? record, ValueShape? element)
        {
            Type = type;
            Kind = kind;
            Record = record;
            Element = element;
        }

        public Type Type { get; }

        public ValueKind Kind { get; }

        public Shape? Record { get; }

        public ValueShape? Element { get; }

        public static ValueShape Of(Type type, string where)
        {
            // Filled by TryAdd instead of a factory so that the field's name can be passed along
            // for an error. Threads that race may each get their own equal ValueShape, so do not
            // compare these by reference.
            if (cache.TryGetValue(type, out var known))
                return known;
            var made = Make(type, where);
            cache.TryAdd(type, made);
            return made;
        }

        private static ValueShape Make(Type type, string where)
        {
            if (type == typeof(string))
                return new ValueShape(type, ValueKind.Text, null, null);
            if (type == typeof(bool))
                return new ValueShape(type, ValueKind.Flag, null, null);
            var code = Type.GetTypeCode(type.IsEnum ? Enum.GetUnderlyingType(type) : type);
            switch (code)
            {
                case TypeCode.SByte:
                case TypeCode.Int16:
                case TypeCode.Int32:
                case TypeCode.Int64:
                    return new ValueShape(type, ValueKind.Integer, null, null);
                case TypeCode.Byte:
                case TypeCode.UInt16:
                case TypeCode.UInt32:
                case TypeCode.UInt64:
                    return new ValueShape(type, ValueKind.Unsigned, null, null);
                case TypeCode.Single:
                    return new ValueShape(type, ValueKind.Float, null, null);
                case TypeCode.Double:
                    return new ValueShape(type, ValueKind.Double, null, null);
                case TypeCode.Decimal:
                    return new ValueShape(type, ValueKind.Decimal, null, null);
            }
            // Lists and arrays describe their element type through Of, which allows nesting such
            // as List<int[]>; an unsupported element type is reported under the name of the field
            // that holds it.
            if (type.IsArray && type.GetArrayRank() == 1)
                return new ValueShape(type, ValueKind.List, null, Of(type.GetElementType()!, where));
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
                return new ValueShape(type, ValueKind.List, null, Of(type.GetGenericArguments()[0], where));
            // What is left must be a class that is neither a collection nor a delegate.
            // Dictionaries and multi-dimensional arrays are enumerable and so fall through to the
            // exception, as do structs, nullable values and interfaces.
            if (type.IsClass && !typeof(IEnumerable).IsAssignableFrom(type) && !typeof(Delegate).IsAssignableFrom(type))
                return new ValueShape(type, ValueKind.Record, ShapeOf(type), null);
            throw new NotSupportedException($"{where}: a {type.Name} cannot be written to or read from JSON.");
        }

        public object? Default() => Kind switch
        {
            ValueKind.Text => null,
            ValueKind.Record => Record!.Create(),
            ValueKind.List => Finish(CreateList()),
            _ => Activator.CreateInstance(Type),
        };

        /// <summary>
        /// Elements are gathered in a List of the element type even for an array field, since the
        /// length is unknown until the closing bracket. The constructed list type is remembered to
        /// avoid building it for each list read.
        /// </summary>
        public IList CreateList() => (IList)Activator.CreateInstance(listType ??= typeof(List<>).MakeGenericType(Element!.Type))!;

        /// <summary>
        /// Turns the gathered items into what the field can hold: the list itself for a List field,
        /// or an array of exactly that length, which is empty rather than null when there were no
        /// items.
        /// </summary>
        public object Finish(IList items)
        {
            if (!Type.IsArray)
                return items;
            var array = Array.CreateInstance(Element!.Type, items.Count);
            items.CopyTo(array, 0);
            return array;
        }
    }
}
