/*
 * Keeps the starting game data as one constant JSON text, with no parsing or checking here, so a
 * misspelt key or a broken reference still compiles and shows only when the text is read. The
 * sections form one linked set: hero ids from the hero list recur in skins, pass levels, quests
 * and the trophy road, and chest codes tie pass levels, goods and quest rewards to the chest
 * contents. Some facts are written in two places, such as a hero's unlock trophies and the
 * matching trophy road step, so an edit to one section often needs the same edit in another.
 */
namespace Tazzeri.Services.Backend.Server;

/// <summary>
/// The game data every new database serves: heroes 0 to 13, maps (3 is the tutorial), leagues, pass levels,
/// skins, store goods, chest contents, quests, trophy road, daily rewards and wheel segments. The rules that
/// read it are written up in README-backend.md.
/// </summary>
internal static class GameDataSeed
{
    /// <summary>
    /// Hero 3 has unlockTrophy 50 and road step 3 grants it at trophy 50; heroes 4 to 13 pair up
    /// likewise. Skin Ids restart for each hero, so only heroId with Id names a skin: jdskin_1_2 is
    /// hero 1, Id 2, Molten Tagg, priced 60 jade in both lists. Hero id 0 is Mallow, yet also fills
    /// heroId or paidHero in rows that give gold, cards or a chest, whereas quests not tied to a
    /// hero use -1. The raw literal drops the closing quotes' indentation from each line, so a line
    /// indented less does not compile.
    /// </summary>
    public const string Json = """
    {
        "version": 1,
        "start": {"gold": 500, "ruby": 50, "jadeDinger": 0, "heroes": [0], "selectedHero": 0, "selectedSkin": 0, "welcomeMailGold": 200},
        "rules": {"silverChestHours": 2, "goldChestFragments": 20, "jadeChestFragments": 10, "maxLevel": 25, "heroPrice": [30000, 30000, 30000], "battlePassRuby": 999, "seasonDays": 28, "eventDays": 7, "spinsPerDay": 10, "maxFriends": 100, "onlineSeconds": 300, "battleLogKeep": 25, "duplicateHeroCards": 30, "seasonEpochDay": 20458},
        "match": {
            "bounty": {"trophy": [8, -4, 0], "gold": [25, 8, 12], "passTokens": [10, 3, 5], "maxKills": 60, "maxDeaths": 60, "maxRank": 6},
            "survival": {"trophyBy10": [10, 8, 6, 4, 2, 0, -1, -2, -3, -4], "goldFirst": 30, "goldStep": 3, "goldPerKill": 2, "passTokens": [12, 9, 7, 5, 4, 3, 2, 2, 1, 1], "minPlayers": 2, "maxPlayers": 10},
            "goldChestFragmentOnWin": 1,
            "jadeFragmentMinKills": 3,
            "minSecondsBetweenReports": 20
        },
        "heroes": [
            {"id": 0, "name": "Mallow", "file": "Mallow", "health": 1000, "damage1": 105, "damage2": 240, "heroType": 0, "critical1": 1.8, "critChance1": 0.1, "critical2": 2.0, "critChance2": 0.06, "unlockTrophy": 0, "level": 1, "updateCost": 100, "updateCard": 1, "free": false},
            {"id": 1, "name": "Tagg", "file": "Tagg", "health": 1610, "damage1": 75, "damage2": 180, "heroType": 1, "critical1": 1.3, "critChance1": 0.05, "critical2": 1.5, "critChance2": 0.05, "unlockTrophy": 0, "level": 1, "updateCost": 100, "updateCard": 1, "free": false},
            {"id": 2, "name": "Chime", "file": "Chime", "health": 1120, "damage1": 80, "damage2": 200, "heroType": 2, "critical1": 1.4, "critChance1": 0.05, "critical2": 1.5, "critChance2": 0.05, "unlockTrophy": 0, "level": 1, "updateCost": 100, "updateCard": 1, "free": false},
            {"id": 3, "name": "Orrin", "file": "Orrin", "health": 1300, "damage1": 95, "damage2": 220, "heroType": 0, "critical1": 1.5, "critChance1": 0.08, "critical2": 1.7, "critChance2": 0.05, "unlockTrophy": 50, "level": 1, "updateCost": 100, "updateCard": 1, "free": false},
            {"id": 4, "name": "Vesna", "file": "Vesna", "health": 960, "damage1": 95, "damage2": 280, "heroType": 1, "critical1": 1.5, "critChance1": 0.06, "critical2": 1.8, "critChance2": 0.08, "unlockTrophy": 100, "level": 1, "updateCost": 100, "updateCard": 1, "free": false},
            {"id": 5, "name": "Brambleback", "file": "Brambleback", "health": 1620, "damage1": 75, "damage2": 180, "heroType": 2, "critical1": 1.3, "critChance1": 0.05, "critical2": 1.5, "critChance2": 0.05, "unlockTrophy": 150, "level": 1, "updateCost": 100, "updateCard": 1, "free": false},
            {"id": 6, "name": "Juniper", "file": "Juniper", "health": 1100, "damage1": 80, "damage2": 200, "heroType": 0, "critical1": 1.4, "critChance1": 0.05, "critical2": 1.5, "critChance2": 0.05, "unlockTrophy": 250, "level": 1, "updateCost": 100, "updateCard": 1, "free": false},
            {"id": 7, "name": "Quillfeather", "file": "Quillfeather", "health": 1010, "damage1": 115, "damage2": 230, "heroType": 1, "critical1": 2.0, "critChance1": 0.12, "critical2": 2.0, "critChance2": 0.08, "unlockTrophy": 350, "level": 1, "updateCost": 100, "updateCard": 1, "free": false},
            {"id": 8, "name": "Sable", "file": "Sable", "health": 1020, "damage1": 110, "damage2": 230, "heroType": 2, "critical1": 2.0, "critChance1": 0.12, "critical2": 2.0, "critChance2": 0.08, "unlockTrophy": 500, "level": 1, "updateCost": 100, "updateCard": 1, "free": false},
            {"id": 9, "name": "Pyra", "file": "Pyra", "health": 950, "damage1": 100, "damage2": 280, "heroType": 0, "critical1": 1.5, "critChance1": 0.06, "critical2": 1.8, "critChance2": 0.08, "unlockTrophy": 650, "level": 1, "updateCost": 100, "updateCard": 1, "free": false},
            {"id": 10, "name": "Grommet", "file": "Grommet", "health": 1310, "damage1": 90, "damage2": 220, "heroType": 1, "critical1": 1.5, "critChance1": 0.08, "critical2": 1.7, "critChance2": 0.05, "unlockTrophy": 800, "level": 1, "updateCost": 100, "updateCard": 1, "free": false},
            {"id": 11, "name": "Nyx", "file": "Nyx", "health": 1020, "damage1": 110, "damage2": 240, "heroType": 2, "critical1": 1.8, "critChance1": 0.1, "critical2": 2.0, "critChance2": 0.06, "unlockTrophy": 1000, "level": 1, "updateCost": 100, "updateCard": 1, "free": false},
            {"id": 12, "name": "Tidewalker", "file": "Tidewalker", "health": 1100, "damage1": 80, "damage2": 200, "heroType": 0, "critical1": 1.4, "critChance1": 0.05, "critical2": 1.5, "critChance2": 0.05, "unlockTrophy": 1250, "level": 1, "updateCost": 100, "updateCard": 1, "free": false},
            {"id": 13, "name": "Ironroot", "file": "Ironroot", "health": 1610, "damage1": 75, "damage2": 180, "heroType": 1, "critical1": 1.3, "critChance1": 0.05, "critical2": 1.5, "critChance2": 0.05, "unlockTrophy": 1500, "level": 1, "updateCost": 100, "updateCard": 1, "free": false}
        ],
        "map": [
            {
                "id": 0,
                "name": "Bounty Hunt",
                "gamePlayPrefab": "Bounty",
                "sceneName": "Level1",
                "maxPlayer": 6,
                "minPlayer": 1,
                "matchWaitTime": 30.0,
                "isComingSoon": false,
                "destroyOnDisconnect": false,
                "enableNetworkCulling": true,
                "enableViewCulling": true,
                "descriptions": [
                    {"title": "Bounty", "desc": "Two teams of three. Each kill scores for your team; the team with more kills when time runs out wins."}
                ],
                "friendSlot": 3,
                "isTeamMode": true
            },
            {
                "id": 1,
                "name": "Survival",
                "gamePlayPrefab": "Survival",
                "sceneName": "Level1",
                "maxPlayer": 10,
                "minPlayer": 1,
                "matchWaitTime": 30.0,
                "isComingSoon": false,
                "destroyOnDisconnect": true,
                "enableNetworkCulling": true,
                "enableViewCulling": true,
                "descriptions": [
                    {"title": "Survival", "desc": "Ten heroes, one zone that keeps shrinking. Be the last one standing."}
                ],
                "friendSlot": 1,
                "isTeamMode": false
            },
            {
                "id": 2,
                "name": "Survival Rush",
                "gamePlayPrefab": "SurvivalNoAI",
                "sceneName": "Level1",
                "maxPlayer": 10,
                "minPlayer": 2,
                "matchWaitTime": 20.0,
                "isComingSoon": false,
                "destroyOnDisconnect": true,
                "enableNetworkCulling": true,
                "enableViewCulling": true,
                "descriptions": [
                    {"title": "Survival Rush", "desc": "Players only. Outlast everyone else."}
                ],
                "friendSlot": 1,
                "isTeamMode": false
            },
            {
                "id": 3,
                "name": "Tutorial",
                "gamePlayPrefab": "Tutorial",
                "sceneName": "Tutorial",
                "maxPlayer": 1,
                "minPlayer": 1,
                "matchWaitTime": 0.0,
                "isComingSoon": false,
                "destroyOnDisconnect": true,
                "enableNetworkCulling": false,
                "enableViewCulling": true,
                "descriptions": [
                    {"title": "Tutorial", "desc": "Learn to move, aim and use your ultimate."}
                ],
                "friendSlot": 1,
                "isTeamMode": false
            },
            {
                "id": 4,
                "name": "Training",
                "gamePlayPrefab": "Training",
                "sceneName": "Level1",
                "maxPlayer": 6,
                "minPlayer": 1,
                "matchWaitTime": 0.0,
                "isComingSoon": false,
                "destroyOnDisconnect": true,
                "enableNetworkCulling": false,
                "enableViewCulling": true,
                "descriptions": [
                    {"title": "Training", "desc": "Practise against computer players. Nothing is at stake."}
                ],
                "friendSlot": 1,
                "isTeamMode": false
            },
            {
                "id": 5,
                "name": "Siege",
                "gamePlayPrefab": "Bounty",
                "sceneName": "Level1",
                "maxPlayer": 6,
                "minPlayer": 2,
                "matchWaitTime": 30.0,
                "isComingSoon": true,
                "destroyOnDisconnect": false,
                "enableNetworkCulling": true,
                "enableViewCulling": true,
                "descriptions": [
                    {"title": "Siege", "desc": "Coming soon."}
                ],
                "friendSlot": 3,
                "isTeamMode": true
            }
        ],
        "league": [
            {"id": 0, "name": "Bronze I", "heroTrophy": 0, "rewardJade": 0, "rewardDinger": 0},
            {"id": 1, "name": "Bronze II", "heroTrophy": 25, "rewardJade": 5, "rewardDinger": 100},
            {"id": 2, "name": "Bronze III", "heroTrophy": 50, "rewardJade": 5, "rewardDinger": 100},
            {"id": 3, "name": "Silver I", "heroTrophy": 100, "rewardJade": 10, "rewardDinger": 200},
            {"id": 4, "name": "Silver II", "heroTrophy": 150, "rewardJade": 10, "rewardDinger": 200},
            {"id": 5, "name": "Silver III", "heroTrophy": 200, "rewardJade": 10, "rewardDinger": 200},
            {"id": 6, "name": "Gold I", "heroTrophy": 300, "rewardJade": 15, "rewardDinger": 300},
            {"id": 7, "name": "Gold II", "heroTrophy": 400, "rewardJade": 15, "rewardDinger": 300},
            {"id": 8, "name": "Gold III", "heroTrophy": 500, "rewardJade": 15, "rewardDinger": 300},
            {"id": 9, "name": "Jade I", "heroTrophy": 650, "rewardJade": 20, "rewardDinger": 400},
            {"id": 10, "name": "Jade II", "heroTrophy": 800, "rewardJade": 20, "rewardDinger": 400},
            {"id": 11, "name": "Jade III", "heroTrophy": 950, "rewardJade": 20, "rewardDinger": 400},
            {"id": 12, "name": "Ruby I", "heroTrophy": 1150, "rewardJade": 25, "rewardDinger": 500},
            {"id": 13, "name": "Ruby II", "heroTrophy": 1350, "rewardJade": 25, "rewardDinger": 500},
            {"id": 14, "name": "Ruby III", "heroTrophy": 1550, "rewardJade": 25, "rewardDinger": 500},
            {"id": 15, "name": "Diamond I", "heroTrophy": 1800, "rewardJade": 30, "rewardDinger": 600},
            {"id": 16, "name": "Diamond II", "heroTrophy": 2050, "rewardJade": 30, "rewardDinger": 600},
            {"id": 17, "name": "Diamond III", "heroTrophy": 2300, "rewardJade": 30, "rewardDinger": 600},
            {"id": 18, "name": "Master I", "heroTrophy": 2600, "rewardJade": 35, "rewardDinger": 700},
            {"id": 19, "name": "Master II", "heroTrophy": 2900, "rewardJade": 35, "rewardDinger": 700},
            {"id": 20, "name": "Master III", "heroTrophy": 3200, "rewardJade": 35, "rewardDinger": 700},
            {"id": 21, "name": "Grandmaster I", "heroTrophy": 3600, "rewardJade": 40, "rewardDinger": 800},
            {"id": 22, "name": "Grandmaster II", "heroTrophy": 4000, "rewardJade": 40, "rewardDinger": 800},
            {"id": 23, "name": "Grandmaster III", "heroTrophy": 4500, "rewardJade": 40, "rewardDinger": 800},
            {"id": 24, "name": "Legend", "heroTrophy": 5000, "rewardJade": 45, "rewardDinger": 900}
        ],
        "tzPass": [
            {"id": 0, "token": 0, "freeGold": 50, "paidChest": "silver_chest", "paidHero": 0},
            {"id": 1, "token": 40, "freeGold": 75, "paidChest": "gold_chest", "paidHero": 0},
            {"id": 2, "token": 80, "freeGold": 100, "paidChest": "jade_chest", "paidHero": 0},
            {"id": 3, "token": 120, "freeGold": 125, "paidChest": "silver_chest", "paidHero": 0},
            {"id": 4, "token": 160, "freeGold": 150, "paidChest": "gold_chest", "paidHero": 0},
            {"id": 5, "token": 200, "freeGold": 175, "paidChest": "jade_chest", "paidHero": 0},
            {"id": 6, "token": 240, "freeGold": 200, "paidChest": "silver_chest", "paidHero": 0},
            {"id": 7, "token": 280, "freeGold": 225, "paidChest": null, "paidHero": 4},
            {"id": 8, "token": 320, "freeGold": 250, "paidChest": "jade_chest", "paidHero": 0},
            {"id": 9, "token": 360, "freeGold": 275, "paidChest": "silver_chest", "paidHero": 0},
            {"id": 10, "token": 400, "freeGold": 300, "paidChest": "gold_chest", "paidHero": 0},
            {"id": 11, "token": 440, "freeGold": 325, "paidChest": "jade_chest", "paidHero": 0},
            {"id": 12, "token": 480, "freeGold": 350, "paidChest": "silver_chest", "paidHero": 0},
            {"id": 13, "token": 520, "freeGold": 375, "paidChest": "gold_chest", "paidHero": 0},
            {"id": 14, "token": 560, "freeGold": 400, "paidChest": null, "paidHero": 9}
        ],
        "heroSkins": [
            {"Id": 0, "heroId": 0, "skinName": "Mallow Classic", "rubyPrice": 0, "jadePrice": 0, "skinType": "Default", "isBuyable": false},
            {"Id": 1, "heroId": 0, "skinName": "Autumn Mallow", "rubyPrice": 150, "jadePrice": 0, "skinType": "Rare", "isBuyable": true},
            {"Id": 2, "heroId": 0, "skinName": "Moonlit Mallow", "rubyPrice": 300, "jadePrice": 60, "skinType": "Epic", "isBuyable": true},
            {"Id": 3, "heroId": 0, "skinName": "Festival Mallow", "rubyPrice": 0, "jadePrice": 0, "skinType": "UnBuyable", "isBuyable": false},
            {"Id": 0, "heroId": 1, "skinName": "Tagg Classic", "rubyPrice": 0, "jadePrice": 0, "skinType": "Default", "isBuyable": false},
            {"Id": 1, "heroId": 1, "skinName": "Granite Tagg", "rubyPrice": 150, "jadePrice": 0, "skinType": "Rare", "isBuyable": true},
            {"Id": 2, "heroId": 1, "skinName": "Molten Tagg", "rubyPrice": 300, "jadePrice": 60, "skinType": "Epic", "isBuyable": true},
            {"Id": 3, "heroId": 1, "skinName": "Glacier Tagg", "rubyPrice": 0, "jadePrice": 0, "skinType": "UnBuyable", "isBuyable": false},
            {"Id": 0, "heroId": 2, "skinName": "Chime Classic", "rubyPrice": 0, "jadePrice": 0, "skinType": "Default", "isBuyable": false},
            {"Id": 1, "heroId": 2, "skinName": "Temple Chime", "rubyPrice": 150, "jadePrice": 0, "skinType": "Rare", "isBuyable": true},
            {"Id": 2, "heroId": 2, "skinName": "Copper Chime", "rubyPrice": 300, "jadePrice": 60, "skinType": "Epic", "isBuyable": true},
            {"Id": 3, "heroId": 2, "skinName": "Starlight Chime", "rubyPrice": 0, "jadePrice": 0, "skinType": "UnBuyable", "isBuyable": false},
            {"Id": 0, "heroId": 3, "skinName": "Orrin Classic", "rubyPrice": 0, "jadePrice": 0, "skinType": "Default", "isBuyable": false},
            {"Id": 1, "heroId": 3, "skinName": "Dune Orrin", "rubyPrice": 150, "jadePrice": 0, "skinType": "Rare", "isBuyable": true},
            {"Id": 2, "heroId": 3, "skinName": "Crimson Orrin", "rubyPrice": 300, "jadePrice": 60, "skinType": "Epic", "isBuyable": true},
            {"Id": 0, "heroId": 4, "skinName": "Vesna Classic", "rubyPrice": 0, "jadePrice": 0, "skinType": "Default", "isBuyable": false},
            {"Id": 1, "heroId": 4, "skinName": "Aurora Vesna", "rubyPrice": 150, "jadePrice": 0, "skinType": "Rare", "isBuyable": true},
            {"Id": 2, "heroId": 4, "skinName": "Ashen Vesna", "rubyPrice": 300, "jadePrice": 60, "skinType": "Epic", "isBuyable": true},
            {"Id": 3, "heroId": 4, "skinName": "Spring Vesna", "rubyPrice": 0, "jadePrice": 0, "skinType": "UnBuyable", "isBuyable": false},
            {"Id": 0, "heroId": 5, "skinName": "Brambleback Classic", "rubyPrice": 0, "jadePrice": 0, "skinType": "Default", "isBuyable": false},
            {"Id": 1, "heroId": 5, "skinName": "Mossy Brambleback", "rubyPrice": 150, "jadePrice": 0, "skinType": "Rare", "isBuyable": true},
            {"Id": 2, "heroId": 5, "skinName": "Midnight Brambleback", "rubyPrice": 300, "jadePrice": 60, "skinType": "Epic", "isBuyable": true},
            {"Id": 0, "heroId": 6, "skinName": "Juniper Classic", "rubyPrice": 0, "jadePrice": 0, "skinType": "Default", "isBuyable": false},
            {"Id": 1, "heroId": 6, "skinName": "Meadow Juniper", "rubyPrice": 150, "jadePrice": 0, "skinType": "Rare", "isBuyable": true},
            {"Id": 2, "heroId": 6, "skinName": "Twilight Juniper", "rubyPrice": 300, "jadePrice": 60, "skinType": "Epic", "isBuyable": true},
            {"Id": 3, "heroId": 6, "skinName": "Lantern Juniper", "rubyPrice": 0, "jadePrice": 0, "skinType": "UnBuyable", "isBuyable": false},
            {"Id": 0, "heroId": 7, "skinName": "Quillfeather Classic", "rubyPrice": 0, "jadePrice": 0, "skinType": "Default", "isBuyable": false},
            {"Id": 1, "heroId": 7, "skinName": "Raven Quillfeather", "rubyPrice": 150, "jadePrice": 0, "skinType": "Rare", "isBuyable": true},
            {"Id": 2, "heroId": 7, "skinName": "Sunset Quillfeather", "rubyPrice": 300, "jadePrice": 60, "skinType": "Epic", "isBuyable": true},
            {"Id": 0, "heroId": 8, "skinName": "Sable Classic", "rubyPrice": 0, "jadePrice": 0, "skinType": "Default", "isBuyable": false},
            {"Id": 1, "heroId": 8, "skinName": "Velvet Sable", "rubyPrice": 150, "jadePrice": 0, "skinType": "Rare", "isBuyable": true},
            {"Id": 2, "heroId": 8, "skinName": "Ivory Sable", "rubyPrice": 300, "jadePrice": 60, "skinType": "Epic", "isBuyable": true},
            {"Id": 3, "heroId": 8, "skinName": "Masquerade Sable", "rubyPrice": 0, "jadePrice": 0, "skinType": "UnBuyable", "isBuyable": false},
            {"Id": 0, "heroId": 9, "skinName": "Pyra Classic", "rubyPrice": 0, "jadePrice": 0, "skinType": "Default", "isBuyable": false},
            {"Id": 1, "heroId": 9, "skinName": "Blaze Pyra", "rubyPrice": 150, "jadePrice": 0, "skinType": "Rare", "isBuyable": true},
            {"Id": 2, "heroId": 9, "skinName": "Sapphire Pyra", "rubyPrice": 300, "jadePrice": 60, "skinType": "Epic", "isBuyable": true},
            {"Id": 0, "heroId": 10, "skinName": "Grommet Classic", "rubyPrice": 0, "jadePrice": 0, "skinType": "Default", "isBuyable": false},
            {"Id": 1, "heroId": 10, "skinName": "Brass Grommet", "rubyPrice": 150, "jadePrice": 0, "skinType": "Rare", "isBuyable": true},
            {"Id": 2, "heroId": 10, "skinName": "Neon Grommet", "rubyPrice": 300, "jadePrice": 60, "skinType": "Epic", "isBuyable": true},
            {"Id": 3, "heroId": 10, "skinName": "Rustic Grommet", "rubyPrice": 0, "jadePrice": 0, "skinType": "UnBuyable", "isBuyable": false},
            {"Id": 0, "heroId": 11, "skinName": "Nyx Classic", "rubyPrice": 0, "jadePrice": 0, "skinType": "Default", "isBuyable": false},
            {"Id": 1, "heroId": 11, "skinName": "Eclipse Nyx", "rubyPrice": 150, "jadePrice": 0, "skinType": "Rare", "isBuyable": true},
            {"Id": 2, "heroId": 11, "skinName": "Nebula Nyx", "rubyPrice": 300, "jadePrice": 60, "skinType": "Epic", "isBuyable": true},
            {"Id": 0, "heroId": 12, "skinName": "Tidewalker Classic", "rubyPrice": 0, "jadePrice": 0, "skinType": "Default", "isBuyable": false},
            {"Id": 1, "heroId": 12, "skinName": "Coral Tidewalker", "rubyPrice": 150, "jadePrice": 0, "skinType": "Rare", "isBuyable": true},
            {"Id": 2, "heroId": 12, "skinName": "Abyss Tidewalker", "rubyPrice": 300, "jadePrice": 60, "skinType": "Epic", "isBuyable": true},
            {"Id": 3, "heroId": 12, "skinName": "Pearl Tidewalker", "rubyPrice": 0, "jadePrice": 0, "skinType": "UnBuyable", "isBuyable": false},
            {"Id": 0, "heroId": 13, "skinName": "Ironroot Classic", "rubyPrice": 0, "jadePrice": 0, "skinType": "Default", "isBuyable": false},
            {"Id": 1, "heroId": 13, "skinName": "Oaken Ironroot", "rubyPrice": 150, "jadePrice": 0, "skinType": "Rare", "isBuyable": true},
            {"Id": 2, "heroId": 13, "skinName": "Winterbark Ironroot", "rubyPrice": 300, "jadePrice": 60, "skinType": "Epic", "isBuyable": true}
        ],
        "goods": [
            {"shortCode": "silver_chest", "name": "Silver Chest", "description": "3 to 5 hero cards and some gold.", "tags": ["chest"], "currency1Cost": 400, "currency2Cost": 15, "currency3Cost": 0, "disabled": false},
            {"shortCode": "gold_chest", "name": "Gold Chest", "description": "8 to 12 hero cards and gold.", "tags": ["chest"], "currency1Cost": 1500, "currency2Cost": 50, "currency3Cost": 0, "disabled": false},
            {"shortCode": "jade_chest", "name": "Jade Chest", "description": "20 to 26 hero cards, jade dinger and gold.", "tags": ["chest"], "currency1Cost": 0, "currency2Cost": 150, "currency3Cost": 0, "disabled": false},
            {"shortCode": "legacy_chest", "name": "Old Chest", "description": "No longer sold.", "tags": ["chest"], "currency1Cost": 100, "currency2Cost": 0, "currency3Cost": 0, "disabled": true},
            {"shortCode": "jdskin_0_2", "name": "Moonlit Mallow", "description": "A jade skin for Mallow.", "tags": ["JDskin"], "currency1Cost": 0, "currency2Cost": 0, "currency3Cost": 60, "disabled": false},
            {"shortCode": "jdskin_1_2", "name": "Molten Tagg", "description": "A jade skin for Tagg.", "tags": ["JDskin"], "currency1Cost": 0, "currency2Cost": 0, "currency3Cost": 60, "disabled": false},
            {"shortCode": "jdskin_2_2", "name": "Copper Chime", "description": "A jade skin for Chime.", "tags": ["JDskin"], "currency1Cost": 0, "currency2Cost": 0, "currency3Cost": 60, "disabled": false},
            {"shortCode": "jdskin_3_2", "name": "Crimson Orrin", "description": "A jade skin for Orrin.", "tags": ["JDskin"], "currency1Cost": 0, "currency2Cost": 0, "currency3Cost": 60, "disabled": false},
            {"shortCode": "jdskin_4_2", "name": "Ashen Vesna", "description": "A jade skin for Vesna.", "tags": ["JDskin"], "currency1Cost": 0, "currency2Cost": 0, "currency3Cost": 60, "disabled": false},
            {"shortCode": "jdskin_5_2", "name": "Midnight Brambleback", "description": "A jade skin for Brambleback.", "tags": ["JDskin"], "currency1Cost": 0, "currency2Cost": 0, "currency3Cost": 60, "disabled": false},
            {"shortCode": "jdskin_6_2", "name": "Twilight Juniper", "description": "A jade skin for Juniper.", "tags": ["JDskin"], "currency1Cost": 0, "currency2Cost": 0, "currency3Cost": 60, "disabled": false},
            {"shortCode": "jdskin_7_2", "name": "Sunset Quillfeather", "description": "A jade skin for Quillfeather.", "tags": ["JDskin"], "currency1Cost": 0, "currency2Cost": 0, "currency3Cost": 60, "disabled": false},
            {"shortCode": "jdskin_8_2", "name": "Ivory Sable", "description": "A jade skin for Sable.", "tags": ["JDskin"], "currency1Cost": 0, "currency2Cost": 0, "currency3Cost": 60, "disabled": false},
            {"shortCode": "jdskin_9_2", "name": "Sapphire Pyra", "description": "A jade skin for Pyra.", "tags": ["JDskin"], "currency1Cost": 0, "currency2Cost": 0, "currency3Cost": 60, "disabled": false},
            {"shortCode": "jdskin_10_2", "name": "Neon Grommet", "description": "A jade skin for Grommet.", "tags": ["JDskin"], "currency1Cost": 0, "currency2Cost": 0, "currency3Cost": 60, "disabled": false},
            {"shortCode": "jdskin_11_2", "name": "Nebula Nyx", "description": "A jade skin for Nyx.", "tags": ["JDskin"], "currency1Cost": 0, "currency2Cost": 0, "currency3Cost": 60, "disabled": false},
            {"shortCode": "jdskin_12_2", "name": "Abyss Tidewalker", "description": "A jade skin for Tidewalker.", "tags": ["JDskin"], "currency1Cost": 0, "currency2Cost": 0, "currency3Cost": 60, "disabled": false},
            {"shortCode": "jdskin_13_2", "name": "Winterbark Ironroot", "description": "A jade skin for Ironroot.", "tags": ["JDskin"], "currency1Cost": 0, "currency2Cost": 0, "currency3Cost": 60, "disabled": false}
        ],
        "chests": {
            "silver_chest": {"goldMin": 20, "goldMax": 40, "cardsMin": 3, "cardsMax": 5, "cardStacks": 1, "jadeDinger": 0},
            "gold_chest": {"goldMin": 60, "goldMax": 100, "cardsMin": 8, "cardsMax": 12, "cardStacks": 2, "jadeDinger": 0},
            "jade_chest": {"goldMin": 120, "goldMax": 200, "cardsMin": 20, "cardsMax": 26, "cardStacks": 3, "jadeDinger": 5}
        },
        "quests": {
            "dailyPerDay": 4,
            "daily": [
                {"title": "Win 2 matches", "questType": 0, "maxCount": 2, "rewardToken": 10, "rewardGold": 40, "heroId": -1},
                {"title": "Defeat 10 heroes", "questType": 1, "maxCount": 10, "rewardToken": 10, "rewardGold": 40, "heroId": -1},
                {"title": "Win 1 match", "questType": 0, "maxCount": 1, "rewardToken": 5, "rewardGold": 20, "heroId": -1},
                {"title": "Defeat 5 heroes", "questType": 1, "maxCount": 5, "rewardToken": 5, "rewardGold": 20, "heroId": -1},
                {"title": "Win 3 matches", "questType": 0, "maxCount": 3, "rewardToken": 15, "rewardGold": 60, "heroId": -1},
                {"title": "Defeat 15 heroes", "questType": 1, "maxCount": 15, "rewardToken": 15, "rewardGold": 60, "heroId": -1},
                {"title": "Defeat 5 heroes with Mallow", "questType": 1, "maxCount": 5, "rewardToken": 10, "rewardGold": 40, "heroId": 0}
            ],
            "event": [
                {"title": "Win 10 matches this week", "questType": 0, "maxCount": 10, "rewardToken": 40, "rewardGold": 150, "heroId": -1},
                {"title": "Defeat 50 heroes this week", "questType": 1, "maxCount": 50, "rewardToken": 40, "rewardGold": 150, "heroId": -1},
                {"title": "Win 5 matches with Tagg", "questType": 0, "maxCount": 5, "rewardToken": 35, "rewardGold": 100, "heroId": 1},
                {"title": "Defeat 25 heroes with Chime", "questType": 1, "maxCount": 25, "rewardToken": 35, "rewardGold": 100, "heroId": 2}
            ],
            "season": [
                {"title": "Win 25 matches", "questType": 0, "maxCount": 25, "rewardToken": 60, "rewardGold": 0, "heroId": -1},
                {"title": "Defeat 100 heroes", "questType": 1, "maxCount": 100, "rewardToken": 60, "rewardGold": 0, "heroId": -1},
                {"title": "Win 50 matches", "questType": 0, "maxCount": 50, "rewardToken": 100, "rewardGold": 0, "heroId": -1},
                {"title": "Defeat 250 heroes", "questType": 1, "maxCount": 250, "rewardToken": 100, "rewardGold": 0, "heroId": -1}
            ],
            "dailyGrand": {"tokens": 50, "gold": 100, "paidChest": "gold_chest"},
            "eventGrand": {"tokens": 150, "heroId": 0, "skinId": 3, "fallbackChest": "jade_chest"}
        },
        "trophyRoad": [
            {"id": 1, "trophy": 10, "gold": 100, "heroId": 0, "card": 0},
            {"id": 2, "trophy": 30, "gold": 0, "heroId": 0, "card": 5},
            {"id": 3, "trophy": 50, "gold": 0, "heroId": 3, "card": 0},
            {"id": 4, "trophy": 80, "gold": 150, "heroId": 0, "card": 0},
            {"id": 5, "trophy": 100, "gold": 0, "heroId": 4, "card": 0},
            {"id": 6, "trophy": 130, "gold": 0, "heroId": 0, "card": 10},
            {"id": 7, "trophy": 150, "gold": 0, "heroId": 5, "card": 0},
            {"id": 8, "trophy": 200, "gold": 250, "heroId": 0, "card": 0},
            {"id": 9, "trophy": 250, "gold": 0, "heroId": 6, "card": 0},
            {"id": 10, "trophy": 300, "gold": 0, "heroId": 0, "card": 15},
            {"id": 11, "trophy": 350, "gold": 0, "heroId": 7, "card": 0},
            {"id": 12, "trophy": 420, "gold": 400, "heroId": 0, "card": 0},
            {"id": 13, "trophy": 500, "gold": 0, "heroId": 8, "card": 0},
            {"id": 14, "trophy": 575, "gold": 0, "heroId": 0, "card": 20},
            {"id": 15, "trophy": 650, "gold": 0, "heroId": 9, "card": 0},
            {"id": 16, "trophy": 725, "gold": 600, "heroId": 0, "card": 0},
            {"id": 17, "trophy": 800, "gold": 0, "heroId": 10, "card": 0},
            {"id": 18, "trophy": 900, "gold": 0, "heroId": 0, "card": 25},
            {"id": 19, "trophy": 1000, "gold": 0, "heroId": 11, "card": 0},
            {"id": 20, "trophy": 1250, "gold": 0, "heroId": 12, "card": 0},
            {"id": 21, "trophy": 1500, "gold": 0, "heroId": 13, "card": 0},
            {"id": 22, "trophy": 2000, "gold": 1000, "heroId": 0, "card": 30}
        ],
        "dailyRewards": [
            {"gold": 50, "cards": 0},
            {"gold": 75, "cards": 0},
            {"gold": 100, "cards": 3},
            {"gold": 125, "cards": 0},
            {"gold": 150, "cards": 5},
            {"gold": 200, "cards": 0},
            {"gold": 300, "cards": 10}
        ],
        "spinWheel": [
            {"label": "10 Golds", "gold": 10, "ruby": 0, "cards": 0},
            {"label": "30 Golds", "gold": 30, "ruby": 0, "cards": 0},
            {"label": "50 Golds", "gold": 50, "ruby": 0, "cards": 0},
            {"label": "2 Ruby", "gold": 0, "ruby": 2, "cards": 0},
            {"label": "5 Cards", "gold": 0, "ruby": 0, "cards": 5},
            {"label": "5 Cards", "gold": 0, "ruby": 0, "cards": 5},
            {"label": "5 Cards", "gold": 0, "ruby": 0, "cards": 5}
        ],
        "properties": {
            "VERSION": {"deployTime": 2021080912}
        }
    }
    """;
}
