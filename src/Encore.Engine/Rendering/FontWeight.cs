/*
 * Passed to both text drawing and measuring, where Regular is the default.
 */
namespace Encore.Engine.Rendering;

public enum FontWeight
{
    Regular,
    Bold,
}
