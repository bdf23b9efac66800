/*
 * Builds a repeatable events table: one Random made from the seed feeds every choice, so equal
 * arguments give equal events on the same runtime. The order of the random calls is part of the
 * result, and adding or moving one changes what follows. Ids rise from 10,000 without gaps, so
 * links between events are worked out from the index.
 */
using Fusheng.Core;

namespace Fusheng.Bench;

/// <summary>
/// A large events table shaped like the shipped one: mostly week ranges and intervals over the
/// 260 weeks, some fixed weeks, a few all-time events, a share of talent, achievement and
/// front-event gates, and follow-up chains. Only its shape matters; the texts are placeholders.
/// </summary>
internal static class GeneratedEvents
{
    public static EffectEvent[] Create(int count, int seed)
    {
        var random = new Random(seed);
        var events = new EffectEvent[count];
        for (var i = 0; i < count; i++)
        {
            var id = 10_000 + i;
            var roll = random.Next(100);
            var min = random.Next(1, 261);
            // The bands give 35, 15, 12, 18, 17 and 3 percent. An interval's end is capped at week
            // 260: a start of 250 plus 20 ends at 260.
            var time = roll switch
            {
                < 35 => new TimeCondition { ConditionType = TimeConditionType.Interval, MinTime = min, MaxTime = Math.Min(260, min + random.Next(1, 40)) },
                < 50 => new TimeCondition { ConditionType = TimeConditionType.GreaterOrEqual, MinTime = min },
                < 62 => new TimeCondition { ConditionType = TimeConditionType.LessOrEqual, MinTime = min },
                < 80 => new TimeCondition { ConditionType = TimeConditionType.Equal, MinTime = min, MaxTime = min },
                < 97 => new TimeCondition { ConditionType = TimeConditionType.Specify, MinTime = min },
                _ => new TimeCondition(),
            };
            // One roll decides all three gates, so an event has at most one: 5 percent
            // achievement, 7 front event, 13 talent. A front event is drawn from lower indexes, so
            // these links cannot form a cycle; index 0 has none.
            var gate = random.Next(100);
            // Follow-ups are the next two ids and must exist: of 200 events, index 197 may name
            // 10198 and 10199, but 198 gets none.
            events[i] = new EffectEvent
            {
                Id = id,
                CanUse = random.Next(10) != 0,
                TimeCondition = time,
                FrontAchievement_Id = gate < 5 ? 1000 + random.Next(40) : 0,
                FrontEvent_Id = gate is >= 5 and < 12 && i > 0 ? 10_000 + random.Next(i) : 0,
                TalentCondition = gate is >= 12 and < 25
                    ? new TalentCondition { TalentId = 100 + random.Next(45), ConditionType = (TalentConditionType)random.Next(1, 4) }
                    : new TalentCondition(),
                AttributeConditions =
                [
                    new AttributeCondition { attributeType = random.Next(7), ConditionType = (AttributeConditionType)random.Next(4), Value = random.Next(15) },
                    new AttributeCondition(),
                ],
                AttributeEffects = [new AttributeEffect { Id = random.Next(1, 7), Value = random.Next(-2, 3) }],
                TimeEffect = random.Next(0, 4),
                DirectJumpEvents = random.Next(10) == 0 && i + 2 < count ? [id + 1, id + 2] : [],
                EndCheck = random.Next(50) == 0,
                CanReuse = random.Next(3) == 0,
                Dialogue = "事件 " + id,
            };
        }
        return events;
    }
}
