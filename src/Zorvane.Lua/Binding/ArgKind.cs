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
}
