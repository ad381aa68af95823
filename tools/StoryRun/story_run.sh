#!/usr/bin/env bash
# Plays the story's quests from a fresh profile, headless: the bot through the castle and level screens, every
# quest given accepted, its tasks met by playing on, its reward claimed, until the first random quest is offered
# (StoryQuestsRunTests in the playthrough tests, which runs only when this script names its report). Writes the
# report, one row a story quest (given, accepted, completed, paid at which level), and fails with the quest that
# stopped the story. A few minutes of the machine; too long for every test run.
#   tools/StoryRun/story_run.sh                       # writes docs/story-quests.md
#   tools/StoryRun/story_run.sh --report /tmp/q.md
set -euo pipefail
usage="usage: tools/StoryRun/story_run.sh [--report FILE]   (FILE defaults to docs/story-quests.md; a line a level goes to \$TMPDIR/story-quests.log as it plays)"
for a in "$@"; do [[ $a == --help || $a == -h ]] && { echo "$usage"; exit 0; }; done
report=
if (( $# == 2 )) && [[ $1 == --report && $2 != -* ]]; then
  report=$2
elif (( $# == 1 )) && [[ $1 == --report=* && ${1#--report=} != "" ]]; then
  report=${1#--report=}
elif (( $# != 0 )); then
  echo "story_run.sh: takes only --report FILE, not '$*'" >&2
  echo "$usage" >&2
  exit 2
fi
root=$(cd "$(dirname "$0")/../.." && pwd)
[[ -d $root/tests/Cobbleroam.Playthrough.Tests ]] || { echo "no playthrough tests under $root" >&2; exit 2; }
if [[ -z $report ]]; then report=$root/docs/story-quests.md; elif [[ $report != /* ]]; then report=$PWD/$report; fi
COBBLEROAM_STORY_RUN_REPORT=$report dotnet test "$root/tests/Cobbleroam.Playthrough.Tests" -m:3 \
  --filter "FullyQualifiedName~StoryQuestsRunTests" --logger "console;verbosity=normal"
