/*
 * Checks with random data that a skill row turned into timeline orders and back again comes out
 * with the same values. Generated supplies the numbers, Register puts the effects into the static
 * effect store and returns their ids for the row, and one AESkillData then converts in both
 * directions. The store is shared state, so a sample has to clear it before registering and must
 * finish before the next one starts.
 */
using CsCheck;
using Host.Skill;
using Host.Skill.Editor;
using Host.Skill.Editor.Stores;

namespace Host.Tests.Skill.Editor;

public class ConversionRoundTripTests : TimelineTestBase
{
    private sealed record Effect(int Delay, int Relative, int PlayTime);

    private sealed record Rows(int Charge, int Rush, int ActionsTime, int BloodDelay, int[][] Shakes, Effect[] Attack, Effect[] Hit, Effect[] Bullet)
    {
        public override string ToString() =>
            $"charge {Charge}, rush {Rush}, end {ActionsTime}, blood {BloodDelay}, shakes {Shakes.Length}, effects {Attack.Length}/{Hit.Length}/{Bullet.Length}";
    }

    /// <summary>
    /// Delays reach down to -300, so effects that begin before the action are converted too.
    /// </summary>
    private static readonly Gen<Effect> Effects = Gen.Select(Gen.Int[-300, 3000], Gen.Int[0, 1], Gen.Int[0, 5000], (d, r, p) => new Effect(d, r, p));

    /// <summary>
    /// A shake is an array of exactly five numbers. Attack effects stop at six because the row
    /// lists only six attack ids, and a seventh would not come back.
    /// </summary>
    private static readonly Gen<Rows> Generated = Gen.Select(
        Gen.Int[0, 2000], Gen.Int[0, 1], Gen.Int[0, 2000], Gen.Int[1, 3000],
        Gen.Int[-200, 3000].Array[5].Array[0, 4],
        Gen.Select(Effects.Array[0, 6], Effects.Array[0, 3], Effects.Array[0, 4]),
        (c, r, a, b, s, e) => new Rows(c, r, a, b, s, e.Item1, e.Item2, e.Item3));

    /// <summary>Ids from 1001 on, each with its row in the effect store.</summary>
    private static int[] Register(Effect[] effects, ref int next, int slots)
    {
        // Unused slots stay 0, which stands for no effect: two attack effects with six slots give
        // [1001, 1002, 0, 0, 0, 0].
        var ids = new int[Math.Max(slots, effects.Length)];
        for (var i = 0; i < effects.Length; i++)
        {
            var id = next++;
            MyStaticEffect.EffectDataDic[id] = new EffectData { id = id, effects_delay_time = effects[i].Delay, relative = effects[i].Relative, effects_play_time = effects[i].PlayTime };
            ids[i] = id;
        }
        return ids;
    }

    [Fact]
    public void Rows_to_orders_and_back_keep_the_times_the_shakes_and_every_effects_delay()
    {
        AddEditor();
        // One thread: the effect store is one per process.
        Generated.Sample(rows =>
        {
            // Ids restart at 1001 for this sample, so rows left from the last one would end up in
            // the expected delays.
            MyStaticEffect.EffectDataDic.Clear();
            var next = 1001;
            // The shakes are cloned so that a conversion writing into the row's arrays cannot
            // change the expected values as well.
            var client = new SkillDataExpression
            {
                charge_time = rows.Charge, rush_type = rows.Rush, actions_time = rows.ActionsTime, blood_delay_time = rows.BloodDelay,
                shock = rows.Shakes.Select(s => (int[])s.Clone()).ToList(),
                effects_action = Register(rows.Attack, ref next, 6),
                effects_hit = Register(rows.Hit, ref next, 3),
                effects_bullet = Register(rows.Bullet, ref next, 0),
            };
            // Taken before converting, because ParseToSkill writes delays into rows of this same
            // store.
            var delays = MyStaticEffect.EffectDataDic.ToDictionary(p => p.Key, p => p.Value.effects_delay_time);
            var skill = new AESkillData { id = 101, Expression = client };

            skill.ParseSkillToOrder(false, false);
            skill.ParseToSkill(false);

            Assert.Equal((rows.Charge, rows.Rush, rows.ActionsTime, rows.BloodDelay), (client.charge_time, client.rush_type, client.actions_time, client.blood_delay_time));
            Assert.Equal(rows.Shakes, client.shock!);
            Assert.Equal(delays, MyStaticEffect.EffectDataDic.ToDictionary(p => p.Key, p => p.Value.effects_delay_time));
            // Sorted ids of the three lists together: none may be lost or doubled, while the list
            // an id stands in is not compared.
            Assert.Equal(delays.Keys.Order(), client.effects_action!.Concat(client.effects_hit!).Concat(client.effects_bullet!).Where(i => i != 0).Order());
        }, threads: 1);
    }
}
