/*
 * Gives each tutorial action its own class, whose only content is the sentence for the task line.
 * Steps hold no state, order or completion logic; they are plain markers, and the runtime type
 * alone separates them. The sentence cannot do that job because some steps share it:
 * GoToToolsTable and TakeNote both read "Go back and take the book."
 */
namespace TutorialSteps;

/// <summary>
/// One thing the tutorial waits for the player to do. The director tells steps apart by their exact class and
/// names them by it (analytics, the task line's key, the trace); a step only says what the task line reads.
/// </summary>
public class TutorialStep
{
    /// <summary>
    /// Fallback for a subclass that does not override it; the compiler stays silent about that,
    /// since the member is virtual and not abstract.
    /// </summary>
    public virtual string task => "UNKNOWN STEP";

    /// <summary>
    /// GetType() looks at the object, not the variable, so a FindTheGhost held as a TutorialStep
    /// still gives "FindTheGhost". Renaming a class therefore changes this string too.
    /// </summary>
    public string stepName => GetType().Name;
}

public class TakeTheEMFDetector : TutorialStep { public override string task => "Take the EMF detector."; }
public class EnableTheEMFDetector : TutorialStep { public override string task => "Enable the EMF detector."; }
public class FindTheGhost : TutorialStep { public override string task => "Find the ghost room."; }
public class GoToToolsTable : TutorialStep { public override string task => "Go back and take the book."; }
public class TakeNote : TutorialStep { public override string task => "Go back and take the book."; }
public class GoToGhostRoomWithNote : TutorialStep { public override string task => "Drop the note in the ghost room."; }
public class DropNoteInGhostRoom : TutorialStep { public override string task => "Drop the note in the ghost room."; }
public class OpenPhraseContainer : TutorialStep { public override string task => "Call the ghost."; }
public class SayPhraseToGatherEvidence : TutorialStep { public override string task => "Call the ghost."; }
public class OpenDashboard : TutorialStep { public override string task => "Mark the evidence."; }
/// <summary>
/// The line break inside the text makes this task two lines tall.
/// </summary>
public class HideInCloset : TutorialStep { public override string task => "Hide in the closet!\nGhost attacks!"; }
public class StayInCloset : TutorialStep { public override string task => "Be quiet."; }
public class ComeOutOfCloset : TutorialStep { public override string task => "Attack is over. Come out of the closet."; }
public class TakeTheCamera : TutorialStep { public override string task => "Take the camera."; }
public class GoToTheGhostRoom : TutorialStep { public override string task => "Go to the ghost room."; }
public class CallTheGhost : TutorialStep { public override string task => "Call the ghost"; }
public class RunToPictureCinematic : TutorialStep { public override string task => "RUN!"; }
public class TakePictureNow : TutorialStep { public override string task => "Take the picture now!"; }
public class YouGotItDriveHome : TutorialStep { public override string task => "You got it! Drive home."; }
