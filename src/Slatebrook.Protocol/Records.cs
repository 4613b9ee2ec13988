/*
 * Carries data as JSON members named after the fields, so renaming a field breaks the match with
 * the peer. WireJson writes fields in declaration order, so moving one changes the text sent. On a
 * lenient read a null or absent member leaves its field at the default: a number may be 0 and a
 * string or list null, with no error.
 */
using System.Collections.Generic;

namespace Slatebrook.Protocol;

// Wire records: public fields, in the order they travel.

public class Player
{
    public int id;
    public string userId;
    public string name;
    public string country;
    public int score;
    public int level;
    public string today;
    public string timestamp;
    public string data;
    public int worldRankRecord;
    public int countryRankRecord;
}

public class Setting
{
    public int hide;
    public int createClub;
    public int requiredLevelCreate;
    public int hideMenu;
    public string server;
    public string androidAppId;
    public string iosAppId;
    public string androidBannerId;
    public string iosBannerId;
    public string androidRewardId;
    public string iosRewardId;
    public string androidTrunggianId;
    public string iosTrunggianId;
    public int useUnity;
    public int trunggian;
    public int levelShowAds;
    public int totalPlayer;
    public int test;
    public int maxClubLife;
    public int maxClubHint;
    public int requiredScoreUnlockClub;
    public int banner;
    public int rateGameLevelRange;
    public int totalLevel;
    /// <summary>
    /// Differs from iosAppId only in case. Both are separate JSON members, and Newtonsoft tries an
    /// exact name before ignoring case, so each value reaches its own field.
    /// </summary>
    public string iOSAppId;
    public int levelTrunggian;
}

public class Rank
{
    public int worldRankRecord;
    public int countryRankRecord;
}

public class Ranking
{
    public List<Player> top100;
    public int pos;
    public int total;
}

/// <summary>Body of the "/rank" request; an empty <see cref="country"/> asks for the world ranking.</summary>
public class RankingQuery
{
    public int page;
    public int pageSize;
    public string userId;
    public string country;
    public string name;
    public int score;
    public string userCountry;
    public int level;
    public int worldRankRecord;
    public int countryRankRecord;
}
