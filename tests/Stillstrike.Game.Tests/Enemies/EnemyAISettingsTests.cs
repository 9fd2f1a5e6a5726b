/*
 * Pins down the enemy settings asset: its default values, the conversion of seconds to
 * milliseconds, and which values Validate refuses. Reflection reads and writes the fields, so the
 * defaults are compared as one list and a theory row can name the field it spoils.
 */
using System.Reflection;
using Stillstrike.Game.Enemies;

namespace Stillstrike.Game.Tests.Enemies;

public class EnemyAISettingsTests
{
    [Fact]
    public void A_new_asset_holds_the_thirteen_defaults_in_declaration_order()
    {
        var settings = new EnemyAISettings();
        // GetFields promises no order, so sorting by metadata token restores the order of
        // declaration. The cast to float also fails the test if a public field has another type.
        var values = typeof(EnemyAISettings).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .OrderBy(f => f.MetadataToken)
            .Select(f => (float)f.GetValue(settings)!)
            .ToArray();
        Assert.Equal(new[] { 0f, 1f, 1f, 1f, 1f, 1f, 30f, 1f, 1f, 1f, 1f, 1f, 120f }, values);
    }

    /// <summary>
    /// 0.0125f is slightly above 0.0125, but its single-precision product with 1000 is exactly
    /// 12.5, which goes to the even 12; in double precision it would stay above 12.5 and give 13.
    /// Likewise 62.5 gives 62 and 187.5 gives 188.
    /// </summary>
    [Theory]
    [InlineData(0.0125f, 12)]
    [InlineData(0.0625f, 62)]
    [InlineData(0.1875f, 188)]
    [InlineData(0.25f, 250)]
    [InlineData(2.5f, 2500)]
    [InlineData(0f, 0)]
    public void Real_time_waits_round_the_single_precision_product_half_to_even(float seconds, int milliseconds) =>
        Assert.Equal(milliseconds, EnemyAISettings.ToMilliseconds(seconds));

    [Theory]
    [InlineData(nameof(EnemyAISettings.moveToIdleRandomPositionSpeed), 0f)]
    [InlineData(nameof(EnemyAISettings.moveToIdleRandomPositionSpeed), -1f)]
    [InlineData(nameof(EnemyAISettings.delayBetweenIdleMoves), -0.5f)]
    [InlineData(nameof(EnemyAISettings.InAttackStayMinimumDuration), -1f)]
    [InlineData(nameof(EnemyAISettings.EnemyIdleMoveRadius), float.NaN)]
    [InlineData(nameof(EnemyAISettings.AngleAttackSector), 400f)]
    [InlineData(nameof(EnemyAISettings.AttackDelay), float.PositiveInfinity)]
    public void Impossible_values_are_refused_naming_the_asset_and_the_field(string field, float value)
    {
        var settings = new EnemyAISettings();
        typeof(EnemyAISettings).GetField(field)!.SetValue(settings, value);
        var error = Assert.Throws<ArgumentException>(() => settings.Validate("gunner"));
        Assert.Contains("\"gunner\"", error.Message);
        Assert.Contains(field, error.Message);
    }

    [Fact]
    public void The_defaults_and_a_negative_attack_delay_are_accepted()
    {
        var settings = new EnemyAISettings { AttackDelay = -1f };
        // Validate hands back the instance it was given, so a caller can chain it.
        Assert.Same(settings, settings.Validate("any"));
    }
}
