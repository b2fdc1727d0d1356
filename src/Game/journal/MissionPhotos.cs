namespace Wraithwatch.Journal;

using System.Runtime.CompilerServices;
using WraithEngine.Core;
using WraithEngine.Imaging;
using Wraithwatch.Tools;

/// <summary>One photo of the mission: its picture and whether it shows the ghost.</summary>
public readonly record struct MissionPhoto(Texture? texture, bool ghosted);

/// <summary>
/// The mission's photos as the end of the mission reads them, in the order taken: the photo camera's list,
/// unless something else stands in (<see cref="source"/>).
/// </summary>
public static class MissionPhotos
{
    public static Func<IReadOnlyList<MissionPhoto>>? source;

    // One texture per picture, however often the list is read.
    private static readonly ConditionalWeakTable<Image, Texture> textures = new();

    static MissionPhotos()
    {
        Engine.ResetHooks += () => source = null;
    }

    public static IReadOnlyList<MissionPhoto> taken =>
        source?.Invoke() ?? PhotoCamera.photos.Select(p => new MissionPhoto(TextureOf(p.texture), p.ghosted)).ToList();

    private static Texture? TextureOf(Image? image) => image == null ? null : textures.GetValue(image, i => new Texture(i));
}
