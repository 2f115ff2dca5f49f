/*
 * Hands the arguments to ContentTool and returns its result as the exit code.
 */
using Beatline.Content;

return ContentTool.Run(args);
