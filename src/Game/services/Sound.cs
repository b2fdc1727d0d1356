namespace Wraithwatch;

/// <summary>Every sound of the game; a value's name is its clip's base name in the folder "Sound".</summary>
public enum Sound
{
    Background_Outdoor = 0,
    Background_Windy = 1,
    Ghost_howling = 2,
    Ghost_male_talk = 3,
    Ghost_scream = 4,
    Ghost_step = 5,
    Ghost_die = 6,
    Item_door_close = 7,
    Item_door_open = 8,
    Item_door_slam1 = 9,
    Item_door_wardrobe = 10,
    Item_Glass = 11,
    Item_steel_fall = 12,
    Items_Switch = 13,
    Player_are_you_angry = 14,
    Player_give_me_a_sign = 15,
    Player_Panicked = 16,
    Player_step = 17,
    Tool_Camera_shot = 18,
    Tool_EMP_Long_Beep = 19,
    Tool_EMP_Short_beep = 20,
    Tool_switch_onOff = 21,
    Tool_writing = 22,
    Tools_Drinking = 23,
    Tools_Radio_On = 24,
}
