/*
 * Checks levels, talents, achievements and events one record at a time and turns each broken rule
 * into a finding with its table, record and field. Check first settles whether the week walk may
 * run, from the attribute and limit rules alone, then calls these four methods in turn with the
 * same growing list, so an error found here does not stop the walk. None of them changes the
 * tables or needs another to have run first, but their order decides which error WhyUnplayable
 * names, since it takes the first. An error makes the tables unplayable there; a warning does not.
 */
namespace Fusheng.Core;

// The record-by-record rules of the levels, talents, achievements and events.
public static partial class TableRules
{
    private const string Events = GameConst.EventFileName;
    private const string Talents = GameConst.TalentFileName;
    private const string Levels = GameConst.LevelFileName;
    private const string Achievements = GameConst.AchievementFileName;

    /// <summary>
    /// The most points one level or one achievement may grant (or take): far more than the six
    /// starting attributes can ever hold, and far from the end of the profile's counters.
    /// </summary>
    public const int MaxRewardPoints = 1000;

    /// <summary>The most experience a level may cost, far below where a profile's counter ends.</summary>
    public const int MaxLevelExperience = 10_000_000;

    /// <summary>
    /// Walks the levels by number from 0 to the highest key rather than by what the map holds, so
    /// that a gap shows up as a failed lookup. The map's own keys are read only at the end, for the
    /// negative ones the walk cannot reach.
    /// </summary>
    private static void CheckLevels(List<Finding> r, GameTables t)
    {
        var levels = t.LevelData.Levels;
        if (levels.Count == 0)
        {
            // The return is needed: Max throws on an empty sequence of keys.
            Error(r, Levels, "", "Levels", "empty: a new profile is level 0 and looks it up");
            return;
        }
        var top = levels.Keys.Max();
        // With only negative keys the loop below has no turn, so a missing level 0 must be
        // reported here. When the top is 0 or more, the loop reports it as a gap.
        if (top < 0) Error(r, Levels, "", "Levels", "has no level 0");
        // The last level that was present. A gap leaves it as it is, so with level 2 missing,
        // level 3 is compared with level 1.
        LevelItem? previous = null;
        for (var level = 0; level <= top; level++)
        {
            if (!levels.TryGetValue(level, out var item))
            {
                Error(r, Levels, $"level {level}", "", $"missing: levels must run without gaps from 0 to {top}");
                continue;
            }
            if (item.Level != level) Error(r, Levels, $"level {level}", "Level", $"is {item.Level}; it must equal its key");
            // A cost of zero or less gets this error alone, without the comparison. It still
            // becomes the previous cost: with 100, 0, 50 only level 1 is reported, as 50 is not
            // below 0.
            if (item.NextLevelExperienceValue <= 0)
                Error(r, Levels, $"level {level}", "NextLevelExperienceValue", $"is {item.NextLevelExperienceValue}; a level must cost experience to leave");
            else if (previous != null && item.NextLevelExperienceValue < previous.NextLevelExperienceValue)
                Error(r, Levels, $"level {level}", "NextLevelExperienceValue",
                    $"is {item.NextLevelExperienceValue}, below level {level - 1}'s {previous.NextLevelExperienceValue}: level costs must not fall");
            // Stands apart from the chain above, so one level can break both rules: a cost of
            // 15,000,000 after 20,000,000 is below its predecessor and over the limit.
            if (item.NextLevelExperienceValue > MaxLevelExperience)
                Error(r, Levels, $"level {level}", "NextLevelExperienceValue", $"is {item.NextLevelExperienceValue}; at most {MaxLevelExperience}");
            // Widened to long because Math.Abs throws on int.MinValue, which a table may hold. The
            // chain gives one finding at most: -1001 is an error, -1000 only a warning.
            if (Math.Abs((long)item.EffectAttributeValue) > MaxRewardPoints)
                Error(r, Levels, $"level {level}", "EffectAttributeValue", $"is {item.EffectAttributeValue}; a level grants at most {MaxRewardPoints} points either way");
            else if (item.EffectAttributeValue < 0) Warn(r, Levels, $"level {level}", "EffectAttributeValue", $"is {item.EffectAttributeValue}; leaving the level takes points away");
            previous = item;
        }
        foreach (var key in levels.Keys)
            if (key < 0) Error(r, Levels, $"level {key}", "", "negative levels are never reached");
    }

    /// <summary>
    /// Checks each talent by itself while counting tiers, then uses the counts for what the card
    /// deal needs of the whole list. The rules after the loop therefore rely on every talent having
    /// been visited.
    /// </summary>
    private static void CheckTalents(List<Finding> r, GameTables t)
    {
        var talents = t.TalentList.Talents;
        var ids = new HashSet<int>();
        // Indexed by the tier itself, 1 to 5; slot 0 stays zero and so adds nothing to the sum
        // below.
        var tierCounts = new int[6];
        var tierOneDrawable = 0;
        foreach (var talent in talents)
        {
            var at = $"talent {talent.Id}";
            if (talent.Id <= 0) Error(r, Talents, at, "Id", "must be positive: 0 stands for \"no talent\" in conditions and in a new life's talent slots");
            // Add returns false for an id already in the set, so an id used three times is
            // reported twice, once for each repeat.
            if (!ids.Add(talent.Id)) Error(r, Talents, at, "Id", "appears more than once");
            if (talent.Effects == null) Error(r, Talents, at, "Effects", "missing; write [] for a talent without effects");
            else
                for (var i = 0; i < talent.Effects.Length; i++)
                {
                    var effect = talent.Effects[i];
                    // Id 0 passes without a finding, as do 1 to 7; -1 or 8 gets the warning.
                    if (effect == null) Error(r, Talents, at, $"Effects[{i}]", "is null");
                    else if (effect.EffectAttributeId is < 0 or > 7)
                        Warn(r, Talents, at, $"Effects[{i}].EffectAttributeId", $"{effect.EffectAttributeId} is neither an attribute (1-6) nor extra points (7): no effect");
                }
            if (talent.RandomProbability < 0) Error(r, Talents, at, "RandomProbability", $"is {talent.RandomProbability}; draw weights cannot be negative");
            // This range test also guards the array index below: a tier of 6 would otherwise throw
            // instead of being reported.
            if (talent.RandomWeight is >= 1 and <= 5)
            {
                tierCounts[talent.RandomWeight]++;
                // A tier-1 talent of weight 0 counts towards its tier but not here, so a tier can
                // pass the empty-tier rule and still fail the re-deal rule.
                if (talent.RandomWeight == 1 && talent.RandomProbability > 0) tierOneDrawable++;
            }
            else Warn(r, Talents, at, "RandomWeight", $"tier {talent.RandomWeight} is never dealt (tiers run from 1 to 5)");
            if (string.IsNullOrWhiteSpace(talent.Name)) Error(r, Talents, at, "Name", "is empty; the card shows it");
        }
        for (var tier = 1; tier <= 5; tier++)
            if (tierCounts[tier] == 0) Error(r, Talents, $"tier {tier}", "RandomWeight", "no talent has this tier; the card deal draws from all five and would never finish");
        // The smaller of the two bounds the need: with a hand of 10 and 20 re-deals it would be 10
        // tier-1 cards, with 3 re-deals only 3.
        var redeals = Math.Min(TalentDeal.HandSize, TalentDeal.MaxRedeals);
        if (tierOneDrawable < redeals)
            Error(r, Talents, "tier 1", "RandomWeight",
                $"{tierOneDrawable} tier-1 talents with a positive RandomProbability; each of up to {redeals} re-deals on one visit adds one more distinct tier-1 card");
        // Talents outside tiers 1 to 5 were never counted, so a long list can still be too short
        // for a hand. Repeated ids are counted each time, but they already have an error of their
        // own.
        var dealable = tierCounts.Sum();
        if (dealable < TalentDeal.HandSize)
            Error(r, Talents, "", "Talents", $"{dealable} talents in tiers 1 to 5; a hand of {TalentDeal.HandSize} cards needs that many distinct talents");
    }

    /// <summary>
    /// Works on two levels, the type groups and the achievements inside them, with one id map
    /// across all groups. An empty group is accepted; only an absent one is an error.
    /// </summary>
    private static void CheckAchievements(List<Finding> r, GameTables t)
    {
        var groups = t.Achievements.Achievements;
        foreach (var type in GameConst.AchievementTypes)
            if (!groups.ContainsKey(type)) Error(r, Achievements, $"type {type}", "Achievements", "missing; write {} for a type without achievements: the checks look every type up");
        // Maps each achievement's Id, not its key, to the type where it was first met. Later
        // repeats leave the entry alone, so each of them names that first type.
        var seen = new Dictionary<int, int>();
        foreach (var (type, group) in groups)
        {
            if (type is < 1 or > 6) Warn(r, Achievements, $"type {type}", "", "not a check type (1-6); these achievements are never checked");
            foreach (var (key, a) in group)
            {
                var at = $"achievement {key}";
                if (a.Id != key) Error(r, Achievements, at, "Id", $"is {a.Id}; it must equal its key");
                if (a.Type != type) Error(r, Achievements, at, "Type", $"is {a.Type}, but it sits under type {type}");
                if (seen.TryGetValue(a.Id, out var otherType))
                    Error(r, Achievements, at, "Id", $"also used under type {otherType}; ids must be unique over all types (progress is matched by id alone)");
                else seen[a.Id] = type;
                // Limited to types 1 to 6, because a group outside them has already been warned
                // about as never checked.
                if (a.UnlockValue <= 0 && type is >= 1 and <= 6)
                    Warn(r, Achievements, at, "UnlockValue", $"is {a.UnlockValue}: unlocked by the very first check");
                if (Math.Abs((long)a.EffectValue) > MaxRewardPoints)
                    Error(r, Achievements, at, "EffectValue", $"is {a.EffectValue}; an achievement grants at most {MaxRewardPoints} points either way");
                else if (a.EffectValue < 0) Warn(r, Achievements, at, "EffectValue", $"is {a.EffectValue}; unlocking takes points away");
                // TypeLimit is read by type: attribute ids here, event ids in the branch below.
                // For other types its content is not examined.
                if (type == GameConst.AttributeAchievement)
                {
                    if (a.TypeLimit.Length == 0) Warn(r, Achievements, at, "TypeLimit", "empty: unlocked by the very first check");
                    for (var i = 0; i < a.TypeLimit.Length; i++)
                        if (a.TypeLimit[i] is < 1 or > 6) Error(r, Achievements, at, $"TypeLimit[{i}]", $"{a.TypeLimit[i]} is not an attribute id (1-6)");
                }
                else if (type == GameConst.EventAchievement)
                {
                    if (a.TypeLimit.Length == 0) Warn(r, Achievements, at, "TypeLimit", "empty: unlocked by the very first check");
                    for (var i = 0; i < a.TypeLimit.Length; i++)
                        if (t.FindEvent(a.TypeLimit[i]) == null) Error(r, Achievements, at, $"TypeLimit[{i}]", $"event {a.TypeLimit[i]} is not in {Events}");
                }
            }
        }
    }

    /// <summary>
    /// Checks each event's own fields and every id it names in the event, talent and achievement
    /// tables. The rules are independent, so one event may collect several findings.
    /// </summary>
    private static void CheckEvents(List<Finding> r, GameTables t)
    {
        // Collected from the Id fields rather than the map keys, so a front achievement is looked
        // up by the same id that progress is matched by.
        var achievementIds = new HashSet<int>();
        foreach (var group in t.Achievements.Achievements.Values)
            foreach (var a in group.Values) achievementIds.Add(a.Id);

        foreach (var (key, e) in t.EventList.GameEvents)
        {
            var at = $"event {key}";
            if (e.Id != key) Error(r, Events, at, "Id", $"is {e.Id}; it must equal its key");

            var conditions = e.AttributeConditions;
            if (conditions.Length < 2)
                Error(r, Events, at, "AttributeConditions", $"has {conditions.Length} entries; the event filter reads exactly two (use attributeType 0 for \"no test\")");
            for (var i = 0; i < conditions.Length; i++)
            {
                var c = conditions[i];
                // Tested before the position, so a null third entry is an error, while a filled
                // one is only warned about as ignored.
                if (c == null)
                {
                    Error(r, Events, at, $"AttributeConditions[{i}]", "is null");
                    continue;
                }
                if (i >= 2)
                {
                    Warn(r, Events, at, $"AttributeConditions[{i}]", "ignored: only the first two entries are tested");
                    continue;
                }
                // With attributeType 0 there is no test, so its ConditionType is not looked at.
                // The cast to int lets a number outside the enum's names be compared and printed.
                if (c.attributeType is < 0 or > 6)
                    Error(r, Events, at, $"AttributeConditions[{i}].attributeType", $"{c.attributeType} is not an attribute id (0-6)");
                else if (c.attributeType != 0 && (int)c.ConditionType is < 0 or > 3)
                    Warn(r, Events, at, $"AttributeConditions[{i}].ConditionType", $"{(int)c.ConditionType} is not a condition type (0-3) and never holds");
            }

            for (var i = 0; i < e.AttributeEffects.Length; i++)
            {
                var effect = e.AttributeEffects[i];
                if (effect == null) Error(r, Events, at, $"AttributeEffects[{i}]", "is null");
                else if (effect.Id is < 0 or > 6) Error(r, Events, at, $"AttributeEffects[{i}].Id", $"{effect.Id} is not an attribute id (0-6)");
            }

            // Every entry must be a real event, 0 included; unlike FrontEvent_Id below, there is
            // no value here for "none".
            for (var i = 0; i < e.DirectJumpEvents.Length; i++)
                if (t.FindEvent(e.DirectJumpEvents[i]) == null)
                    Error(r, Events, at, $"DirectJumpEvents[{i}]", $"follow-up {e.DirectJumpEvents[i]} is not in the table");

            var time = e.TimeCondition;
            // A case whose when clause fails gives no finding: Equal from 10 to 12 is warned
            // about, Equal from 10 to 10 is not, and an Interval from 10 to 10 passes as one week.
            switch (time.ConditionType)
            {
                case TimeConditionType.Equal when time.MaxTime != time.MinTime:
                    Warn(r, Events, at, "TimeCondition.MaxTime", $"Equal wants MaxTime = MinTime ({time.MinTime}), not {time.MaxTime}: the event takes no week");
                    break;
                case TimeConditionType.Interval when time.MaxTime < time.MinTime:
                    Warn(r, Events, at, "TimeCondition.MaxTime", $"{time.MaxTime} is below MinTime {time.MinTime}: the interval is empty");
                    break;
                case < TimeConditionType.None or > TimeConditionType.Specify:
                    Warn(r, Events, at, "TimeCondition.ConditionType", $"{(int)time.ConditionType} is not a time type (0-5): the event takes no week");
                    break;
            }
            if (e.TimeEffect < 0) Warn(r, Events, at, "TimeEffect", $"is {e.TimeEffect}: time runs backwards");

            var talent = e.TalentCondition;
            if ((int)talent.ConditionType is < 0 or > 3)
                Warn(r, Events, at, "TalentCondition.ConditionType", $"{(int)talent.ConditionType} is not a talent condition type (0-3)");
            // The id and the condition type must be set together. Both set: the talent must exist.
            // Only one set: a warning, as no condition results. Neither set: nothing to report. An
            // out-of-range type counts as set, so type 9 without an id is warned about here as
            // well as above.
            if (talent.TalentId > 0 && talent.ConditionType != TalentConditionType.None && t.FindTalent(talent.TalentId) == null)
                Error(r, Events, at, "TalentCondition.TalentId", $"talent {talent.TalentId} is not in {Talents}");
            else if (talent.TalentId > 0 && talent.ConditionType == TalentConditionType.None)
                Warn(r, Events, at, "TalentCondition", $"names talent {talent.TalentId} with ConditionType 0 (None): no talent condition at all");
            else if (talent.TalentId <= 0 && talent.ConditionType != TalentConditionType.None)
                Warn(r, Events, at, "TalentCondition", $"ConditionType {(int)talent.ConditionType} without a TalentId: no talent condition at all");

            // Zero or a negative number means no front event and is not looked up; the front
            // achievement below follows the same rule.
            if (e.FrontEvent_Id > 0 && t.FindEvent(e.FrontEvent_Id) == null)
                Error(r, Events, at, "FrontEvent_Id", $"event {e.FrontEvent_Id} is not in the table");
            if (e.FrontAchievement_Id > 0 && !achievementIds.Contains(e.FrontAchievement_Id))
                Error(r, Events, at, "FrontAchievement_Id", $"achievement {e.FrontAchievement_Id} is not in {Achievements}");

            // Only usable events with no time condition are warned about, and only if they carry
            // at least one gate.
            if (e.CanUse && time.ConditionType == TimeConditionType.None && (e.FrontEvent_Id > 0 || e.FrontAchievement_Id > 0 || talent.IsGate))
                Warn(r, Events, at, "TimeCondition", "an all-time event is never grouped, so its talent, achievement and front-event gates are not consulted");

            if (string.IsNullOrWhiteSpace(e.Dialogue)) Warn(r, Events, at, "Dialogue", "is empty; the dialogue view would show a bare week");
        }
    }
}
