/*
 * Generates random rows and checks that writing, reading and writing again yields identical JSON.
 * A Tape holds the random values and pours them into a row's public fields by reflection, so new
 * fields of the handled types are covered without editing the tests.
 */
using System.Reflection;
using CsCheck;
using Engine.Json;
using Host.Skill;

namespace Host.Tests.Skill;

/// <summary>Rows written as JSON, read back and written again give the same bytes.</summary>
public class RowJsonRoundTripTests
{
    /// <summary>
    /// The alphabet favours characters that JSON must escape or that look like its punctuation;
    /// about one text in five is null.
    /// </summary>
    private static readonly Gen<string?> Text =
        Gen.Char["a普攻火球\"\\/\n\r\t\u0001\u001fé 0:,{}[]"].Array[0, 8].Select(chars => new string(chars)).Null(0.2);

    private static readonly Gen<int[]?> Ints = Gen.OneOf(Gen.Int, Gen.Int[-1000, 1000]).Array[0, 7].Null(0.2);

    /// <summary>A tape of values that fills a row's fields in their order.</summary>
    private sealed record Tape(int[] Numbers, string?[] Texts, int[]?[] Arrays, bool[] Flags)
    {
        /// <summary>
        /// One cursor per kind of value. They keep advancing through a nested Fill, so a client row
        /// continues where its skill row stopped.
        /// </summary>
        private int _n, _t, _a, _f;

        public T Fill<T>(T row) where T : notnull
        {
            foreach (var f in typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                // Field types without a case keep the value the new row gave them.
                object? value = f.FieldType switch
                {
                    var t when t == typeof(int) => Numbers[_n++ % Numbers.Length],
                    var t when t == typeof(bool) => Flags[_f++ % Flags.Length],
                    var t when t == typeof(string) => Texts[_t++ % Texts.Length],
                    var t when t == typeof(int[]) => Arrays[_a++ % Arrays.Length],
                    var t when t == typeof(SkillDataExpression) => Flags[_f++ % Flags.Length] ? Fill(new SkillDataExpression()) : null,
                    _ => f.GetValue(row),
                };
                f.SetValue(row, value);
            }
            return row;
        }
    }

    /// <summary>
    /// Each array has at least one element, because Fill takes the cursor modulo the length and
    /// zero would throw.
    /// </summary>
    private static readonly Gen<Tape> Tapes = Gen.Select(
        Gen.OneOf(Gen.Int, Gen.Int[-5, 5]).Array[1, 40], Text.Array[1, 12], Ints.Array[1, 8], Gen.Bool.Array[1, 8],
        (n, t, a, f) => new Tape(n, t, a, f));

    private static void RoundTrips<T>(T row) where T : new()
    {
        // Comparing texts means the row types need no equality of their own.
        var json = FieldJson.Write(row!);
        Assert.Equal(json, FieldJson.Write(FieldJson.Read<T>(json)!));
    }

    [Fact]
    public void Skill_rows_with_their_client_rows() => Tapes.Sample(t => RoundTrips(t.Fill(new SkillData())));

    [Fact]
    public void Client_rows() => Tapes.Sample(t => RoundTrips(t.Fill(new SkillDataExpression())));

    [Fact]
    public void Effect_rows() => Tapes.Sample(t => RoundTrips(t.Fill(new EffectData())));

    [Fact]
    public void Model_rows() => Tapes.Sample(t => RoundTrips(t.Fill(new ModelData())));
}
