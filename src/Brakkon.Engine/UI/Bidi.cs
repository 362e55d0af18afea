namespace Brakkon.Engine;

/// <summary>Right-to-left helpers shared by the text layout and the game's Arabic shaping.</summary>
public static class Bidi
{
    /// <summary>The bracket that faces the other way, as right-to-left text shows it; other characters as they are.</summary>
    public static char Mirror(char c) => c switch
    {
        '(' => ')',
        ')' => '(',
        '[' => ']',
        ']' => '[',
        '{' => '}',
        '}' => '{',
        '<' => '>',
        '>' => '<',
        '\u00AB' => '\u00BB',
        '\u00BB' => '\u00AB',
        _ => c,
    };
}
