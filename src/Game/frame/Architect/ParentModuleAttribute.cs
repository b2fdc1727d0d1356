namespace Architect;
/// <summary>Names the module a class belongs to. Documentation only: nothing reads it at run time.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Interface, Inherited = false)]
public sealed class ParentModuleAttribute(string moduleName) : Attribute
{
    public string moduleName { get; } = moduleName;
}
