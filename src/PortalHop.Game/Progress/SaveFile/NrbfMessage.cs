namespace PortalHop.Game.Progress.SaveFile;

/// <summary>A decoded MS-NRBF message: every object by id, and the records in file order.</summary>
sealed class NrbfMessage(int rootId, Dictionary<int, NrbfObject> objects, List<NrbfRecord> records)
{
    public int RootId { get; } = rootId;

    public IReadOnlyDictionary<int, NrbfObject> Objects { get; } = objects;

    public IReadOnlyList<NrbfRecord> Records { get; } = records;
}

/// <summary>
/// One record as it stood in the file. <see cref="Id"/> is the object or library id it defines (for a
/// reference, the id it points at); <see cref="MetadataId"/> is set for ClassWithId records;
/// <see cref="NullCount"/> is the number of null slots of a null record.
/// </summary>
readonly record struct NrbfRecord(RecordType Type, int Id = 0, int MetadataId = 0, int NullCount = 0);

/// <summary>A member value or array slot that points at an object by id.</summary>
readonly record struct NrbfReference(int Id, long Offset);

readonly record struct NrbfMemberType(BinaryType Kind, PrimitiveType Primitive, string? ClassName);

/// <summary>A class's name, library and members, shared by every record of that class.</summary>
sealed class NrbfClassShape(string name, string? libraryName, string[] memberNames, NrbfMemberType[] memberTypes)
{
    public string Name { get; } = name;

    /// <summary>Null for system classes.</summary>
    public string? LibraryName { get; } = libraryName;

    public string[] MemberNames { get; } = memberNames;

    public NrbfMemberType[] MemberTypes { get; } = memberTypes;
}

abstract class NrbfObject(int id, long offset)
{
    public int Id { get; } = id;

    /// <summary>Offset of the record that defines the object.</summary>
    public long Offset { get; } = offset;
}

sealed class NrbfString(int id, long offset, string value) : NrbfObject(id, offset)
{
    public string Value { get; } = value;
}

/// <summary>
/// A class instance. Values are null, an <see cref="NrbfReference"/>, or a boxed primitive.
/// </summary>
sealed class NrbfClass(int id, long offset, NrbfClassShape shape, object?[] values) : NrbfObject(id, offset)
{
    public NrbfClassShape Shape { get; } = shape;

    public object?[] Values { get; } = values;
}

/// <summary>
/// An array, its slots flattened in row order. Slots hold null, an <see cref="NrbfReference"/>, or a
/// boxed primitive.
/// </summary>
sealed class NrbfArray(int id, long offset, int[] lengths, bool isZeroBased, NrbfMemberType elementType, object?[] slots)
    : NrbfObject(id, offset)
{
    public int[] Lengths { get; } = lengths;

    /// <summary>One dimension starting at index 0, the kind of array a list keeps its items in.</summary>
    public bool IsVector => Lengths.Length == 1 && isZeroBased;

    public NrbfMemberType ElementType { get; } = elementType;

    public object?[] Slots { get; } = slots;
}
