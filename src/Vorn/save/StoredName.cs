using System.Reflection;

namespace Vorn.Save;

/// <summary>A CLR type that answers to another full name: how a type named in a save file is asked for by that name.</summary>
internal sealed class StoredName(string fullName, Type shape) : TypeDelegator(shape)
{
    public override string FullName => fullName;
}
