/*
 * Holds the scenes' colours as named fields, each parsed from a hex string by Color.FromHex. The
 * digits read red, green, blue, with two more for alpha at the end where a colour is see-through.
 * The type's static initialiser fills the fields together, so one failing entry surfaces as a
 * TypeInitializationException and leaves the other colours unreadable too for the rest of the run.
 * Some names share the same digits yet are separate entries, so editing one does not change its
 * twin.
 */
using Slatebrook.Engine;

namespace Slatebrook.Game.Scenes.Shared;

/// <summary>Every colour the scenes use, by name. A bad entry throws when the palette loads, never a surprise colour.</summary>
public static class Palette
{
    // The shared look of every scene.
    public static readonly Color Ink = Color.FromHex("#2B2D42");
    public static readonly Color SoftInk = Color.FromHex("#5C6078");
    public static readonly Color Sky = Color.FromHex("#9FD8F5");
    public static readonly Color Cream = Color.FromHex("#FFF8EC");
    public static readonly Color Sun = Color.FromHex("#FFC93C");
    /// <summary>
    /// A Dark entry partners the colour of the same name and is lower in each channel: Sun to
    /// SunDark goes 255 to 224, 201 to 154 and 60 to 0. NetworkInfoPanelUI passes Coral and Leaf
    /// together with their Dark partners, so change a pair as one.
    /// </summary>
    public static readonly Color SunDark = Color.FromHex("#E09A00");
    public static readonly Color Coral = Color.FromHex("#FF6B5B");
    public static readonly Color CoralDark = Color.FromHex("#C9443A");
    public static readonly Color Leaf = Color.FromHex("#3FA66B");
    public static readonly Color LeafDark = Color.FromHex("#2A7A4C");
    public static readonly Color Ocean = Color.FromHex("#5B8DEF");
    public static readonly Color OceanDark = Color.FromHex("#3A64C4");
    public static readonly Color Track = Color.FromHex("#E6E8F0");
    /// <summary>
    /// The same digits as Ink, but a separate entry: a new text colour leaves the fade as it is,
    /// and the other way round.
    /// </summary>
    public static readonly Color Fade = Color.FromHex("#2B2D42");
    public static readonly Color White = Color.FromHex("#FFFFFF");
    /// <summary>
    /// Black at alpha 0. A channel-by-channel blend from White to this passes through grey, whereas
    /// WhiteClear keeps the colour white and moves only the alpha.
    /// </summary>
    public static readonly Color Clear = Color.FromHex("#00000000");
    public static readonly Color SunLight = Color.FromHex("#FFF4E0");
    /// <summary>
    /// Leans to blue (138 red, 168 blue), while SunLight leans to red (255 red, 224 blue), so the
    /// pair gives warm light over cool shade.
    /// </summary>
    public static readonly Color SunAmbient = Color.FromHex("#8A93A8");

    // The classroom.
    public static readonly Color ClassBackground = Color.FromHex("#FAE6C7");
    public static readonly Color ClassAmbient = Color.FromHex("#9494A3");
    public static readonly Color FloorTile = Color.FromHex("#DBBD8F");
    /// <summary>
    /// Lower than FloorTile by 15, 18 and 15. That small step is what tells the two tiles apart, so
    /// shift both when recolouring the floor.
    /// </summary>
    public static readonly Color FloorTileDark = Color.FromHex("#CCAB80");
    public static readonly Color Wall = Color.FromHex("#B8DBCC");
    /// <summary>
    /// Higher than Wall by 10, 5 and 8, a slight difference that is lost if only one of the two is
    /// edited.
    /// </summary>
    public static readonly Color SideWall = Color.FromHex("#C2E0D4");
    public static readonly Color Ceiling = Color.FromHex("#F7F2E6");
    public static readonly Color Skirting = Color.FromHex("#738C80");
    public static readonly Color BoardFrame = Color.FromHex("#8C5C33");
    public static readonly Color Chalkboard = Color.FromHex("#24523D");
    public static readonly Color WindowGlass = Color.FromHex("#B3E0FF");
    public static readonly Color Door = Color.FromHex("#996138");
    public static readonly Color Brass = Color.FromHex("#F2CC4D");
    public static readonly Color Shelf = Color.FromHex("#9E663D");
    public static readonly Color BookRed = Color.FromHex("#E64D4D");
    public static readonly Color BookBlue = Color.FromHex("#4D8CE6");
    /// <summary>
    /// Differs from Brass in blue alone, 64 against 77, so the two are easy to mix up when picking
    /// a colour by eye.
    /// </summary>
    public static readonly Color BookYellow = Color.FromHex("#F2CC40");
    public static readonly Color BookGreen = Color.FromHex("#66BF66");
    public static readonly Color BookPurple = Color.FromHex("#B366D9");
    public static readonly Color Pot = Color.FromHex("#CC734D");
    public static readonly Color Plant = Color.FromHex("#4DAD4D");
    public static readonly Color StudentDesk = Color.FromHex("#CC9961");
    public static readonly Color Steel = Color.FromHex("#737380");
    public static readonly Color Chair = Color.FromHex("#4D80CC");
    public static readonly Color Navy = Color.FromHex("#333D6B");
    public static readonly Color Gold = Color.FromHex("#FFD959");
    /// <summary>
    /// The last two digits are alpha: E6 is 230, and 230 / 255 is about 0.90, so a tenth of what
    /// lies behind shows through. HintCard uses the same alpha.
    /// </summary>
    public static readonly Color ButtonRim = Color.FromHex("#FFFFFFE6");
    public static readonly Color HintCard = Color.FromHex("#24294DE6");
    public static readonly Color Night = Color.FromHex("#141729");
    public static readonly Color HandSkin = Color.FromHex("#FFDBB8");
    public static readonly Color HandEdge = Color.FromHex("#593826");

    // Test grading.
    public static readonly Color DeskTop = Color.FromHex("#B87A47");
    public static readonly Color DeskFront = Color.FromHex("#9E6638");
    public static readonly Color DeskLeg = Color.FromHex("#8C5933");
    public static readonly Color Mug = Color.FromHex("#F2594D");
    public static readonly Color DeskBooks = Color.FromHex("#4D80D9");
    public static readonly Color PaperEdge = Color.FromHex("#F5F2E6");
    /// <summary>
    /// Not the red of the fixture's Wrong button, which takes MarkWrong (#EB524D). A change of the
    /// wrong-answer red has to visit both entries.
    /// </summary>
    public static readonly Color Wrong = Color.FromHex("#ED4D4D");
    public static readonly Color Right = Color.FromHex("#45C266");

    // Results and the class HUD.
    public static readonly Color ResultsInk = Color.FromHex("#2E3352");
    public static readonly Color Card = Color.FromHex("#FFFAED");
    public static readonly Color AppleRed = Color.FromHex("#DB2929");
    /// <summary>
    /// Alpha 99 is 153, and 153 / 255 = 0.6, so under normal blending 40% of the scene behind stays
    /// visible.
    /// </summary>
    public static readonly Color Dim = Color.FromHex("#0D122699");
    public static readonly Color GradeC = Color.FromHex("#F29933");
    public static readonly Color GradeB = Color.FromHex("#4D99F2");
    /// <summary>
    /// The grades run from orange for C through blue for B to green for A, so hue alone separates
    /// them.
    /// </summary>
    public static readonly Color GradeA = Color.FromHex("#40BF59");
    public static readonly Color Offer = Color.FromHex("#FFC733");
    /// <summary>
    /// Also the fill of the fixture's Correct button, under a white label, so it must stay dark
    /// enough for white text to read.
    /// </summary>
    public static readonly Color Collect = Color.FromHex("#4DC76B");
    public static readonly Color SparkGold = Color.FromHex("#FFDB4D");
    public static readonly Color SparkRed = Color.FromHex("#FF594D");
    public static readonly Color ConfettiGold = Color.FromHex("#FFD133");
    public static readonly Color ConfettiBlue = Color.FromHex("#4DCCFF");
    public static readonly Color ConfettiPink = Color.FromHex("#FF6699");
    public static readonly Color ConfettiGreen = Color.FromHex("#73E666");
    public static readonly Color Flame = Color.FromHex("#F26B1F");
    public static readonly Color FlameHeart = Color.FromHex("#FFD940");
    public static readonly Color StreakCaption = Color.FromHex("#F28026");
    public static readonly Color SaveStreak = Color.FromHex("#FF7359");
    public static readonly Color PopGood = Color.FromHex("#59E673");
    public static readonly Color MarkWrong = Color.FromHex("#EB524D");
    /// <summary>
    /// Black at alpha 2E, which is 46 / 255 or about 0.18: it darkens what is below it without
    /// hiding it.
    /// </summary>
    public static readonly Color Shadow = Color.FromHex("#0000002E");
    public static readonly Color Shine = Color.FromHex("#FFFFFF8C");
    public static readonly Color Stem = Color.FromHex("#6B421F");
    public static readonly Color AppleLeaf = Color.FromHex("#52BD47");

    // Set pieces, props and the check scenes.
    public static readonly Color Indigo = Color.FromHex("#2A4A99");
    public static readonly Color BoardGreen = Color.FromHex("#2F5D50");
    public static readonly Color Azure = Color.FromHex("#2F8CFF");
    public static readonly Color Emerald = Color.FromHex("#2FA85A");
    public static readonly Color Teal = Color.FromHex("#36C2B4");
    public static readonly Color Mint = Color.FromHex("#3FD16B");
    public static readonly Color Cornflower = Color.FromHex("#4D78D9");
    public static readonly Color Slate = Color.FromHex("#5B6C8F");
    public static readonly Color Stage = Color.FromHex("#5FB3A8");
    /// <summary>
    /// Shares red and green with Walnut; only the blue differs, 0 here against 51 there, which
    /// makes this one the more yellow brown.
    /// </summary>
    public static readonly Color Umber = Color.FromHex("#6B4A00");
    public static readonly Color Walnut = Color.FromHex("#6B4A33");
    public static readonly Color Grass = Color.FromHex("#7BD389");
    public static readonly Color Violet = Color.FromHex("#7E57C2");
    public static readonly Color Bark = Color.FromHex("#8A5A3B");
    public static readonly Color Mocha = Color.FromHex("#8D6E63");
    public static readonly Color Pewter = Color.FromHex("#9AA3B8");
    public static readonly Color Haze = Color.FromHex("#9AA7C7");
    /// <summary>
    /// The camera background in ResultsFixtureScene, seen wherever neither the canvas nor a scene
    /// object covers the view.
    /// </summary>
    public static readonly Color FixtureSky = Color.FromHex("#9ECCED");
    public static readonly Color PaleSky = Color.FromHex("#A7DCF5");
    public static readonly Color Oak = Color.FromHex("#B07A48");
    public static readonly Color Lilac = Color.FromHex("#B58CF0");
    public static readonly Color Ice = Color.FromHex("#BFE6F7");
    public static readonly Color Maple = Color.FromHex("#C98B52");
    public static readonly Color Stone = Color.FromHex("#D8D2C4");
    public static readonly Color Rust = Color.FromHex("#D9682A");
    public static readonly Color Amber = Color.FromHex("#E0A100");
    public static readonly Color Brick = Color.FromHex("#E46F5B");
    /// <summary>
    /// HomeApple repeats these digits, so a new apple red for both places needs two edits.
    /// </summary>
    public static readonly Color Apple = Color.FromHex("#E8322E");
    public static readonly Color Sand = Color.FromHex("#E9C99B");
    public static readonly Color Salmon = Color.FromHex("#F08A6E");
    public static readonly Color Rose = Color.FromHex("#F08BB4");
    public static readonly Color Honey = Color.FromHex("#F2B84B");
    public static readonly Color Plaster = Color.FromHex("#F4EEDC");
    public static readonly Color Linen = Color.FromHex("#F4F1E8");
    public static readonly Color Ivory = Color.FromHex("#F7F3E3");
    public static readonly Color Scarlet = Color.FromHex("#FF4D4D");
    public static readonly Color Pink = Color.FromHex("#FF6F91");
    public static readonly Color Tangerine = Color.FromHex("#FF8C42");
    public static readonly Color Blush = Color.FromHex("#FF8FB1");
    public static readonly Color Orange = Color.FromHex("#FF9248");
    public static readonly Color Yellow = Color.FromHex("#FFCC00");
    public static readonly Color Lemon = Color.FromHex("#FFE066");
    public static readonly Color Peach = Color.FromHex("#FFE6B3");
    public static readonly Color Vanilla = Color.FromHex("#FFF6E8");
    /// <summary>
    /// White at alpha 0. Fading between this and White changes only the alpha, so no dark fringe
    /// appears halfway.
    /// </summary>
    public static readonly Color WhiteClear = Color.FromHex("#FFFFFF00");
    public static readonly Color Glint = Color.FromHex("#FFFFFF59");
    /// <summary>
    /// Alpha 80 is 128, and 128 / 255 is about 0.502, the nearest step above one half. Glint, at 89
    /// / 255, is about 0.35.
    /// </summary>
    public static readonly Color WhiteHalf = Color.FromHex("#FFFFFF80");
    public static readonly Color Gleam = Color.FromHex("#FFFFFF99");
    public static readonly Color Frost = Color.FromHex("#FFFFFFEB");
    /// <summary>
    /// One step of green away from Ink (46 against 45), so the two look alike but do not compare as
    /// equal.
    /// </summary>
    public static readonly Color CheckInk = Color.FromHex("#2B2E42");
    public static readonly Color Mist = Color.FromHex("#FFFFFFF2");

    // Rankings and the player card.
    public static readonly Color MedalGold = Color.FromHex("#F6B93B");
    public static readonly Color MedalSilver = Color.FromHex("#B8C4D6");
    public static readonly Color MedalBronze = Color.FromHex("#D08B4C");
    public static readonly Color RowRim = Color.FromHex("#D5DAE6");
    public static readonly Color OwnRowTop = Color.FromHex("#FFF1C2");
    /// <summary>
    /// From OwnRowTop to this, red stays at 255 while green falls from 241 to 214 and blue from 194
    /// to 107, so the row deepens to gold without turning darker in red.
    /// </summary>
    public static readonly Color OwnRowBottom = Color.FromHex("#FFD66B");
    public static readonly Color RowBottom = Color.FromHex("#F1F3F8");
    public static readonly Color FlagRim = Color.FromHex("#C9CFDC");
    public static readonly Color Social = Color.FromHex("#3B5BDB");
    public static readonly Color SocialDark = Color.FromHex("#2C44A8");
    public static readonly Color Muted = Color.FromHex("#9AA0B5");
    /// <summary>
    /// Lower than Muted by 48, 48 and 45, nearly the same amount in each channel, which keeps the
    /// grey-blue tint.
    /// </summary>
    public static readonly Color MutedDark = Color.FromHex("#6A7088");
    public static readonly Color ErrorTint = Color.FromHex("#FFE3E0");

    // Home: the school's lawn, the shops and their buttons.
    public static readonly Color HomeApple = Color.FromHex("#E8322E");
    public static readonly Color HomeGold = Color.FromHex("#FFD23F");
    public static readonly Color HomeGoldDark = Color.FromHex("#D99A00");
    public static readonly Color Plum = Color.FromHex("#8E6BD8");
    public static readonly Color PlumDark = Color.FromHex("#6447AE");
    /// <summary>
    /// Its lighter partner, Teal, stands among the set pieces above, so a change to the pair
    /// touches two groups.
    /// </summary>
    public static readonly Color TealDark = Color.FromHex("#1B8F84");
    /// <summary>
    /// The same digits as Grass, kept as its own entry so the home lawn can be recoloured alone.
    /// LawnRim is its darker edge.
    /// </summary>
    public static readonly Color Lawn = Color.FromHex("#7BD389");
    public static readonly Color LawnRim = Color.FromHex("#5FB86F");
    public static readonly Color TeacherShopSky = Color.FromHex("#CFE6FF");
    public static readonly Color StudentShopSky = Color.FromHex("#E6DBFF");
    public static readonly Color ClassroomShopSky = Color.FromHex("#D4F2EC");
    public static readonly Color PodiumSide = Color.FromHex("#A9C8F0");
    public static readonly Color PodiumSidePlum = Color.FromHex("#C9B6F2");
    public static readonly Color BubbleGlass = Color.FromHex("#FFFFFFD9");
    /// <summary>
    /// Alpha 8C is 140 / 255, about 0.55, so it lets a little more through than Dim, which is at
    /// 0.6.
    /// </summary>
    public static readonly Color HomeDim = Color.FromHex("#1A1C338C");
    public static readonly Color Invisible = Color.FromHex("#FFFFFF00");
    /// <summary>
    /// Alpha 99 gives 0.6, not one half, and matches Gleam. For an alpha close to 0.5, WhiteHalf is
    /// the entry to use.
    /// </summary>
    public static readonly Color ShineHalf = Color.FromHex("#FFFFFF99");
}
