/*
 * Starts the game through its host, whose result becomes the exit code.
 */
using Beatline.Platform;
using Beatline.Scenes;

return GameHost.Run(args, BeatlineGame.Definition);
