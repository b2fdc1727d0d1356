namespace Wraithwatch;

/// <summary>Every window of the game; a value's name is also the name of its template ("Windows/" + name).</summary>
public enum WindowType : int
{
    Dashboard = 0,
    Gallery = 1,
    GhostChoice = 2,
    Guide = 3,
    MissionResults = 4,
    Settings = 5,
    YouDead = 6,
    NetWorkError = 7,
    Sponsor = 8,
    EMFDescription = 9,
    NotebookTutorial = 10,
    FindGhostHint = 11,
    TakePictureHint = 12,
    Welcome = 13,
    Hide = 14,
    TutorialDiedWindow = 15,
    YouPassedWindow = 16,
    PlayWithFriends = 17,
    Lobby = 18,
    NameNotAvailable = 19,
    EnterCharacterName = 20,
    ConfirmExit = 21,
    ChooseMap = 22,
    CreateCharacter = 23,
    MessageBox = 24,
    LoadingBox = 25,
    FollowMyInstaWindow = 26,
}
