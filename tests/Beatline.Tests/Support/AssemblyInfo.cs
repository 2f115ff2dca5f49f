// Every engine keeps its shared instances to itself, so test classes run side by side; the few that need
// something of the whole process (the audio device, the display, the console, environment variables) are in ProcessWide.
