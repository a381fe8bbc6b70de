namespace Kestrune.Online;

/// <summary>
/// Names the bots play under: everyday first names and made-up gamer handles of the kind players choose, so a
/// filled table reads like people rather than numbered guests. None is a real person's name or handle.
/// </summary>
public static class BotNames
{
    public static readonly IReadOnlyList<string> All =
    [
        // First names, from many places.
        "Amara", "Aiko", "Alejandro", "Anouk", "Arjun", "Astrid", "Beatriz", "Bilal", "Bruno", "Camille",
        "Chiara", "Dario", "Dilnoza", "Elif", "Emeka", "Esme", "Farid", "Freya", "Gabriel", "Greta",
        "Hana", "Hugo", "Imani", "Ines", "Ivan", "Jonas", "Julia", "Kaito", "Kavya", "Kofi",
        "Lars", "Leila", "Luca", "Lucia", "Mateo", "Maya", "Mehmet", "Mila", "Nadia", "Nikolai",
        "Noor", "Olga", "Omar", "Paulo", "Priya", "Quentin", "Rafael", "Rania", "Rohan", "Rosa",
        "Sami", "Sanna", "Sofia", "Tariq", "Teodor", "Thandi", "Tomas", "Valentina", "Vikram", "Wanjiru",
        "Xenia", "Yara", "Yusuf", "Zaid", "Zofia", "Anneke", "Bea", "Cyrus", "Dagny", "Eamon",
        "Femi", "Goran", "Halima", "Ilse", "Joaquin", "Katya", "Lior", "Malik", "Nell", "Oskar",
        "Pia", "Ravi", "Selin", "Tove", "Umar", "Vera", "Wren", "Yosef", "Zuri", "Ayla",
        // Handles.
        "LuckySix", "DiceQueen", "PawnStar", "SafeSquare", "HomeRunner", "TripleSix", "RollWithIt", "SnakeEyes",
        "BoardBaron", "QuietStorm", "NightOwl", "Sunny_Days", "MangoTango", "PixelPanda", "CaptainCoin",
        "RedRover", "BlueBolt", "GreenGlider", "YellowJacket", "KingOfSixes", "LadyLuck77", "TurboTurtle",
        "SleepyFox", "MightyMoose", "CosmicCat", "JollyRoger", "WildCard", "SilverFox", "GoldRush",
        "CrownChaser", "DoubleDare", "MrsMarbles", "CoolBeans", "TeaAndDice", "BigCheese", "MoonWalker",
        "FrostByte", "ZigZag", "LemonDrop", "StarGazer", "RocketRabbit", "HappyHippo", "BraveBadger",
        "NinjaNoodle", "ChillPill", "ShadowStep", "Ludofan", "RollMaster", "SixOrBust", "CastleKeeper",
        "Blitz99", "Maverick_K", "Nova88", "Echo_7", "Kiwi22", "Toffee", "Biscuit", "Pepper", "Mochi",
        "Juniper", "Saffron", "Comet", "Pebble", "Sparrow", "Bramble", "Clover", "Ember",
    ];
}
