namespace Zorvane.Lua.Binding;

/// <summary>The Lua-side kind of an argument, as overload resolution sees it.</summary>
internal enum ArgKind : byte
{
    Nil = 1,
    Boolean,
    Integer,
    Float,
    String,
    Table,
    Function,
    Object,
    OtherUserdata,
    Thread,

    /// <summary>A float with no fraction (10/2): what every whole number of a 5.1 script is.</summary>
    WholeFloat,
}
