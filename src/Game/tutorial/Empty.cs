namespace Wraithwatch.Tutorial;

using WraithEngine.Objects;

/// <summary>A component without behaviour: it only hosts routines that must outlive another object's.</summary>
public sealed class Empty : Behaviour
{
}
