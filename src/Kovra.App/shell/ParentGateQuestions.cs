namespace Kovra.App.Shell;

/// <summary>
/// The parent gate's questions as scene data. Each carries a label, so the interface language can
/// replace its text; the answers are numbers and need no translation.
/// </summary>
public static class ParentGateQuestions
{
    public sealed record Entry(string Label, ParentStruct Question);

    public static readonly IReadOnlyList<Entry> All =
    [
        Q("parent_gate_q1", "Сколько будет 7 + 8?", 3, "13", "14", "15", "16"),
        Q("parent_gate_q2", "Сколько будет 6 × 4?", 2, "20", "24", "26", "28"),
        Q("parent_gate_q3", "Сколько будет 9 × 3?", 4, "21", "24", "25", "27"),
        Q("parent_gate_q4", "Сколько будет 45 - 18?", 1, "27", "28", "33", "37"),
        Q("parent_gate_q5", "Сколько будет 56 : 8?", 2, "6", "7", "8", "9"),
        Q("parent_gate_q6", "Сколько будет 13 + 29?", 3, "32", "41", "42", "52"),
    ];

    /// <summary>Fresh copies of the questions, for one gate.</summary>
    public static List<ParentStruct> Copies() => All.Select(e => new ParentStruct
    {
        question = e.Question.question, answerTrue = e.Question.answerTrue,
        buttonOne = e.Question.buttonOne, buttonTwo = e.Question.buttonTwo,
        buttonThree = e.Question.buttonThree, buttonFour = e.Question.buttonFour,
    }).ToList();

    private static Entry Q(string label, string question, int answerTrue, string one, string two, string three, string four)
        => new(label, new ParentStruct
        {
            question = question, answerTrue = answerTrue, buttonOne = one, buttonTwo = two, buttonThree = three, buttonFour = four,
        });
}
