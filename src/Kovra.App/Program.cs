/*
 * Hands the command line to AppLauncher and exits with its result.
 */
using Kovra.App.Shell;

return await AppLauncher.RunAsync(args);
