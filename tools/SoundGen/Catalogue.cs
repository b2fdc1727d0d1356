namespace Wraithwatch.SoundGen;

using Wraithwatch.SoundGen.Clips;

/// <param name="name">the sound's name, which is also the clip's base name</param>
/// <param name="volume">the pack's playback volume, 0..1</param>
/// <param name="clipsCount">recorded variants; above 1 the files are "name 1" .. "name N"</param>
/// <param name="make">renders one variant (numbered from 1) as mastered channels</param>
public sealed record SoundEntry(string name, double volume, int clipsCount, Func<int, double[][]> make);

public static class Catalogue
{
    /// <summary>Every game sound, in the order of the game's sound enumeration.</summary>
    public static readonly SoundEntry[] sounds =
    [
        new("Background_Outdoor", 0.6, 1, _ => Ambience.Outdoor()),
        new("Background_Windy", 0.7, 1, _ => Ambience.Windy()),
        new("Ghost_howling", 1.0, 1, _ => Ghost.Howl()),
        new("Ghost_male_talk", 0.9, 1, _ => Voices.GhostTalk()),
        new("Ghost_scream", 1.0, 1, _ => Ghost.Scream()),
        new("Ghost_step", 0.9, 4, Footsteps.Ghost),
        new("Ghost_die", 1.0, 1, _ => Ghost.Die()),
        new("Item_door_close", 0.8, 1, _ => Doors.Close()),
        new("Item_door_open", 0.8, 1, _ => Doors.Open()),
        new("Item_door_slam1", 1.0, 1, _ => Doors.Slam()),
        new("Item_door_wardrobe", 0.8, 1, _ => Doors.Wardrobe()),
        new("Item_Glass", 0.8, 1, _ => Impacts.Glass()),
        new("Item_steel_fall", 0.8, 1, _ => Impacts.Steel()),
        new("Items_Switch", 0.7, 1, _ => Devices.LightSwitch()),
        new("Player_are_you_angry", 1.0, 1, _ => Voices.Phrase("Are you angry?", "Player_are_you_angry")),
        new("Player_give_me_a_sign", 1.0, 1, _ => Voices.Phrase("Give me a sign.", "Player_give_me_a_sign")),
        new("Player_Panicked", 0.9, 1, _ => Foley.PanickedBreath()),
        new("Player_step", 0.5, 4, Footsteps.Player),
        new("Tool_Camera_shot", 0.8, 1, _ => Devices.CameraShutter()),
        new("Tool_EMP_Long_Beep", 0.5, 1, _ => Devices.Beep(0.7)),
        new("Tool_EMP_Short_beep", 0.5, 1, _ => Devices.Beep(0.12)),
        new("Tool_switch_onOff", 0.6, 1, _ => Devices.ToolSwitch()),
        new("Tool_writing", 0.8, 1, _ => Foley.Writing()),
        new("Tools_Drinking", 0.8, 1, _ => Foley.Drinking()),
        new("Tools_Radio_On", 0.7, 1, _ => Devices.RadioOn()),
    ];

    public static string FileName(SoundEntry s, int variant)
        => s.clipsCount > 1 ? $"{s.name} {variant}.wav" : $"{s.name}.wav";
}
