namespace Injection;
/// <summary>Marks an instance field to be filled from the registry by the exact type it is declared with.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class InjectAttribute : Attribute
{
}
