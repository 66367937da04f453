namespace Kovra.App.Shell;

/// <summary>One question of the parent gate: its text, the number of the right answer button (1 to 4) and the four answers.</summary>
[Serializable]
public sealed class ParentStruct
{
    public string question = "";
    public int answerTrue;
    public string buttonOne = "";
    public string buttonTwo = "";
    public string buttonThree = "";
    public string buttonFour = "";
}
