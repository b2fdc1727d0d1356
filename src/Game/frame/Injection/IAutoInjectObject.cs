namespace Injection;
/// <summary>
/// A scene object whose marked fields are filled when its scene starts. OnInjected follows once every
/// object of the scene is registered and filled, so set-up done there sees all its collaborators.
/// </summary>
public interface IAutoInjectObject
{
    void OnInjected();
}
