namespace Injection;
/// <summary>A scene object that registers itself under its own concrete type when its scene starts.</summary>
public interface IAutoBaseObject
{
}
