/*
 * Holds one test on a named animator parameter, compared by value.
 */
namespace Beatline.Platform.UI;

public readonly record struct AnimatorCondition(string Parameter, ConditionKind Kind, int Value = 0);
